namespace ElectricianSim.Controls;

/// <summary>What the body fade needs of either lab's probe: whether its tip rests on a terminal.</summary>
public interface IRestingProbe
{
    bool OnTerminal { get; }
}
