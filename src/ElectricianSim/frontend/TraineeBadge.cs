using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// The lab's top bar names whom the run is filed under (<see cref="RunTrainee"/>), so that a
/// trainee who sat down at someone else's details sees it while there is time to go back: their
/// name, and under it the student number and class; in anonymous practice that the run is filed
/// apart.
/// </summary>
public sealed class TraineeBadge : Behaviour
{
    public TextLabel? nameLabel;
    public TextLabel? detailLabel;

    protected override void SceneStart()
    {
        var trainee = RunTrainee.Of(Engine);
        bool anonymous = RunTrainee.IsAnonymous(trainee);
        if (nameLabel != null) nameLabel.Text = anonymous ? "匿名练习" : "学员：" + trainee.Name;
        if (detailLabel != null)
            detailLabel.Text = anonymous ? "本次实训单独记录"
                : trainee.ClassName.Length > 0 ? $"{trainee.StudentNumber} · {trainee.ClassName}" : trainee.StudentNumber;
    }
}
