using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>A link that opens its page on a tap: released where it was pressed. A drag opens nothing.</summary>
public sealed class OpenURL : Behaviour
{
    public int Num;
    public bool Tuo;
    public Vector3 pos;
    public Vector3 pos1;

    protected override void PointerPressed() => pos = new Vector3(Input.PointerPosition, 0);

    protected override void PointerReleased()
    {
        pos1 = new Vector3(Input.PointerPosition, 0);
        if (pos1 != pos) return;
        switch (Num)
        {
            case 0: WebPages.Open(Engine, WebPages.PartnerSite); break;
            case 1: WebPages.Open(Engine, WebPages.PublisherHome); break;
        }
    }
}
