using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// The menu toggle ("操作说明"): each press plays the panels' forward or backward animations in turn.
/// The probes stay where the trainee put them: the components slide away under the panel and
/// come back to them when it is closed, so a measurement is not lost by reading the guide.
/// </summary>
public sealed class WYB_MenuAnim : Behaviour
{
    public SceneObject? Ass;
    public SceneObject? Bee;
    public SceneObject? Cums;
    public SceneObject? BiaoTi;

    /// <summary>The panel is out.</summary>
    public bool Plays;

    /// <summary>The two probes; the scenes name them, and the panel leaves them where they are.</summary>
    public SceneObject? B1;
    public SceneObject? B2;
    public SceneObject? Menu;

    protected override void SceneStart()
    {
        Player(Ass, "Ass").Enabled = false;
        Player(Bee, "Bee").Enabled = false;
        Player(Cums, "Cums").Enabled = false;
        Player(BiaoTi, "BiaoTi").Enabled = false;
        Player(Menu, "Menu").Enabled = false;
    }

    protected override void PointerPressed()
    {
        if (!Plays) Play();
        else Play_Bake();
        Plays = !Plays;
    }

    public void Play()
    {
        EnableAll();
        Player(Ass, "Ass").Play("ASS");
        Player(Bee, "Bee").Play("Beee");
        Player(Cums, "Cums").Play("CMUS_Anim");
        Player(BiaoTi, "BiaoTi").Play("BiaoTi");
        Player(Menu, "Menu").Play("Menu");
    }

    public void Play_Bake()
    {
        EnableAll();
        Player(Ass, "Ass").Play("ASSbake");
        Player(Bee, "Bee").Play("BEEEbake");
        Player(Cums, "Cums").Play("CMUS_bake");
        Player(BiaoTi, "BiaoTi").Play("BiaoTi_bake");
        Player(Menu, "Menu").Play("Menubake");
    }

    private void EnableAll()
    {
        Player(Menu, "Menu").Enabled = true;
        Player(Ass, "Ass").Enabled = true;
        Player(Bee, "Bee").Enabled = true;
        Player(Cums, "Cums").Enabled = true;
        Player(BiaoTi, "BiaoTi").Enabled = true;
    }

    private static AnimationPlayer Player(SceneObject? o, string field) =>
        (o ?? throw new InvalidOperationException("WYB_MenuAnim." + field + " is not set")).Require<AnimationPlayer>();

}
