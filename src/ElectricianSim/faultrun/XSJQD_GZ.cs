using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// The fault list on "GuZhang", carried from the fault selection into the lab: entry i is "1" when
/// fault i is to be injected. The object survives the change into the lab scene, which destroys it
/// when it ends; the selection screen's way back destroys it too. Each board's selection names its
/// own lab (<see cref="ChangJing"/>).
/// </summary>
public sealed class XSJQD_GZ : Behaviour
{
    /// <summary>The star-delta board's lab, which a selection opens unless its scene names another.</summary>
    public const string StarDeltaLab = "HF_XSJ2";

    /// <summary>The lab scene this selection opens, whose fault catalogue names the list's faults.</summary>
    public string ChangJing = StarDeltaLab;

    /// <summary>Fault numbers drawn at random lie in 1 to the last of the list; fault 0 is only chosen by hand.</summary>
    public const int FirstDrawn = 1;

    /// <summary>Entry i is "1" when fault i is to be injected.</summary>
    public string[] GuZhang = Array.Empty<string>();

    // The fault numbers of the last random draw, in draw order.
    private int[] Count = Array.Empty<int>();

    /// <summary>The object that opens the lab through the loading screen (its <see cref="ISceneOpener"/>).</summary>
    public SceneObject? load;

    /// <summary>Says why the lab did not open (nothing chosen); hidden again when a fault is chosen.</summary>
    public SceneObject? TiShi;

    /// <summary>
    /// The scoring the trainee chose on the selection, carried into the lab with the list: true the
    /// exam's, false practice; none where the settings decide (a fault string from a host page).
    /// </summary>
    public bool? KaoHe;

    /// <summary>The scoring choice on the selection ("考核模式：开"), shown where the settings offer it, or none.</summary>
    public SceneObject? KaoHeXuanZe;

    /// <summary>
    /// The random-draw buttons ("随机 1 个故障" …). An exam draws the sheet's number whichever is
    /// pressed, so while the run will be an exam the first says so and the others are hidden.
    /// </summary>
    public SceneObject?[] SuiJi = Array.Empty<SceneObject?>();

    private string[] _suiJiTexts = Array.Empty<string>();

    protected override void SceneStart()
    {
        // A list left over from an earlier visit (a lab that never ended) must not be read instead of this one.
        foreach (var root in Engine.CurrentScene.RootObjects.ToArray())
            if (root != Object && root.Name == Object.Name && root.SurvivesSceneChange && root.Get<XSJQD_GZ>() != null)
                Destroy(root);
        Engine.KeepAcrossScenes(Object);
        Engine.SceneChanged += LeaveWithTheSelection;
        for (int i = 0; i < GuZhang.Length; i++) GuZhang[i] = "0";
        var settings = Engine.Services.Settings;
        KaoHe = ExamSheet.ExamBySettings(settings);
        KaoHeXuanZe?.SetActive(ExamSheet.ChoiceOffered(settings));
        _suiJiTexts = SuiJi.Select(b => Label(b)?.Text ?? "").ToArray();
        ShowChoice();
    }

    private static TextLabel? Label(SceneObject? o) => o?.Get<TextLabel>() ?? o?.Child("WenZi")?.Get<TextLabel>();

    /// <summary>The trainee switches between practice and the exam's scoring, where the settings allow it.</summary>
    public void KaoHe_Button()
    {
        if (!ExamSheet.ChoiceOffered(Engine.Services.Settings)) return;
        KaoHe = !(KaoHe ?? false);
        ShowChoice();
    }

    private void ShowChoice()
    {
        int faults = ExamSheet.From(Engine.Services.Settings).Faults;
        if (Label(KaoHeXuanZe) is { } label) label.Text = KaoHe == true ? "考核模式：开（随机 " + faults + " 个故障）" : "考核模式：关（练习）";
        for (int i = 0; i < SuiJi.Length; i++)
        {
            if (SuiJi[i] is not { } button) continue;
            button.SetActive(KaoHe != true || i == 0);
            if (Label(button) is { } text) text.Text = KaoHe == true && i == 0 ? "考核：随机 " + faults + " 个故障" : _suiJiTexts[i];
        }
    }

    // The list is only carried into the lab: any other way out of the selection (the Esc panel,
    // a menu) takes it away too.
    private void LeaveWithTheSelection(Scene next)
    {
        if (next.Name != ChangJing && !Object.IsDestroyed) Destroy(Object);
    }

    protected override void Destroyed() => Engine.SceneChanged -= LeaveWithTheSelection;

    /// <summary>Adds <paramref name="sum"/> faults drawn at random to the list and opens the lab.</summary>
    public void OnButton(int sum)
    {
        // An exam draws the sheet's number of faults, whichever random button was pressed.
        if (KaoHe == true && sum > 0) sum = ExamSheet.From(Engine.Services.Settings).Faults;
        Count = getRandoms(sum, FirstDrawn, GuZhang.Length, Engine.Random, Log);
        foreach (int n in Count) GuZhang[n] = "1";
        // A run without a fault would be judged repaired before it began: the selection stays.
        if (Array.IndexOf(GuZhang, "1") < 0)
        {
            TiShi?.SetActive(true);
            return;
        }
        var loader = (load ?? throw new InvalidOperationException("XSJQD_GZ.load is not set")).Require<ISceneOpener>();
        loader.Open(ChangJing);
    }

    /// <summary>The fault numbers of the last random draw.</summary>
    public IReadOnlyList<int> LastDraw => Count;

    /// <summary>
    /// <paramref name="sum"/> distinct integers from <paramref name="min"/> (inclusive) to
    /// <paramref name="max"/> (exclusive), in draw order. A count that the range cannot hold is
    /// refused with an error line and gives no numbers, so the draw always ends.
    /// </summary>
    public static int[] getRandoms(int sum, int min, int max, Random? random = null, Log? log = null)
    {
        long available = Math.Max(0L, (long)max - min);
        if (sum < 0 || sum > available)
        {
            log?.Error($"getRandoms: cannot draw {sum} distinct numbers from {min} to {max - 1}");
            return Array.Empty<int>();
        }
        random ??= new Random();
        var result = new int[sum];
        var drawn = new HashSet<int>();
        while (drawn.Count < sum)
        {
            int a = random.Next(min, max);
            if (drawn.Add(a)) result[drawn.Count - 1] = a;
        }
        return result;
    }

    public void Xuanze_OnButton(int sum, bool kg)
    {
        GuZhang[sum] = kg ? "1" : "0";
        if (kg) TiShi?.SetActive(false);
    }
}
