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

    public void Play() => PlayAll("ASS", "Beee", "CMUS_Anim", "BiaoTi", "Menu");

    public void Play_Bake() => PlayAll("ASSbake", "BEEEbake", "CMUS_bake", "BiaoTi_bake", "Menubake");

    /// <summary>Switches the five players on and plays one state on each, the panels' forward or backward set.</summary>
    private void PlayAll(string ass, string bee, string cums, string biaoTi, string menu)
    {
        EnableAll();
        Player(Ass, "Ass").Play(ass);
        Player(Bee, "Bee").Play(bee);
        Player(Cums, "Cums").Play(cums);
        Player(BiaoTi, "BiaoTi").Play(biaoTi);
        Player(Menu, "Menu").Play(menu);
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
