using System.Numerics;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Frontend;

/// <summary>
/// The shipped main menu on the headless engine, with its own data folder, a recording device and
/// the web addresses set. Scenes come from the assets; <see cref="ExtraScenes"/> can add one that
/// the build does not have yet, or hide one it has.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public const float Dt = 1f / 60;

    /// <summary>A device whose screen is a few fixed bytes and whose browser can be taken away.</summary>
    public sealed class RecordingDevice : IHostDevice
    {
        public static readonly byte[] Picture = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];

        public readonly List<Uri> Opened = new();
        public readonly List<int> Screenshots = new();

        /// <summary>Set: no browser takes an address, and this is why.</summary>
        public string? NoBrowser;

        public bool OpenInBrowser(Uri address, out string problem)
        {
            problem = NoBrowser ?? "";
            if (NoBrowser != null) return false;
            Opened.Add(address);
            return true;
        }

        public Func<byte[]>? CaptureScreen(int multiplier, out string problem)
        {
            problem = "";
            Screenshots.Add(multiplier);
            return () => Picture;
        }

        public readonly List<string> Copied = new();

        public bool CopyText(string text)
        {
            Copied.Add(text);
            return true;
        }
    }

    /// <summary>The shipped scenes, plus scenes made in code under names the assets lack, less the ones a test hides.</summary>
    public sealed class Scenes(SceneLibrary library) : ISceneSource
    {
        public readonly Dictionary<string, Func<IReadOnlyList<SceneObject>>> Extra = new();
        public readonly HashSet<string> Missing = new();
        public bool HasScene(string name) => !Missing.Contains(name) && (Extra.ContainsKey(name) || library.HasScene(name));
        public IReadOnlyList<SceneObject> BuildScene(string name) => Extra.TryGetValue(name, out var b) ? b() : library.BuildScene(name);
        public SceneObject BuildTemplate(string path) => library.BuildTemplate(path);
    }

    public readonly string DataFolder = Path.Combine(Path.GetTempPath(), "es-menu-" + Guid.NewGuid().ToString("N"));
    public readonly RecordingDevice Device = new();
    public readonly Engine Engine;
    public readonly Scenes ExtraScenes = new(new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly));

    private readonly bool _ownsFolder;
    private Vector2 _pointer = new(5, 5);
    private bool _held;

    public MenuRig(string? dataFolder = null)
    {
        // A folder given by the caller outlives this rig: a second start reads what the first wrote.
        if (dataFolder != null) DataFolder = dataFolder;
        _ownsFolder = dataFolder == null;
        var log = new Log();
        Engine = new Engine(log, new AppServices(log, DataFolder, Device));
        Engine.Services.WebAddresses["publisherSite"] = "https://publisher.example.com/";
        Engine.Services.WebAddresses["publisherHome"] = "https://publisher.example.com/home";
        Engine.Services.WebAddresses["partnerSite"] = "https://school.example.org/";
        Engine.Scenes.Source = ExtraScenes;
    }

    /// <summary>Writes the first-run record and the trainee's details as after a first run, so that no panel covers the menu.</summary>
    public MenuRig Returning()
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, "LiHe.txt"), "NEW" + Environment.NewLine);
        new ElectricianSim.FaultRun.TraineeIdentity("张三", "20230001", "").Save(DataFolder);
        return this;
    }

    /// <summary>Types text into the field that has the keyboard, in one frame.</summary>
    public void Type(string text) => Frame(i =>
    {
        foreach (var r in text.EnumerateRunes()) i.Type(r.Value);
    });

    public MenuRig Open(string scene = "HF_MENU")
    {
        Engine.Scenes.LoadScene(scene);
        Frame();
        Assert.Equal(scene, Engine.CurrentScene.Name);
        Frame();
        return this;
    }

    /// <summary>An object by path; a path may start at an id of the scene file ("@exit_panel/ChuangKou").</summary>
    public SceneObject Get(string path) => ScenePath.Find(Engine, path);

    public T Get<T>(string path) where T : class => Get(path).Require<T>();

    public void Frame(Action<InputState>? input = null)
    {
        Engine.Input.BeginFrame(_pointer, _held);
        input?.Invoke(Engine.Input);
        Engine.Step(Dt);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Wait(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt));

    public void PointerTo(Vector2 screen)
    {
        _pointer = screen;
        Frame();
    }

    public void Down() { _held = true; Frame(); }

    public void Up() { _held = false; Frame(); }

    /// <summary>The start button pressed, and the question whether it is the trainee shown answered "是，开始" when it comes.</summary>
    public void StartLab()
    {
        Click("@menu_start");
        if (Get("@trainee_question").ActiveInHierarchy) Click("@trainee_question_yes");
    }

    /// <summary>Moves onto the middle of an interface element, presses and releases there.</summary>
    public void Click(string path)
    {
        PointerTo(Get<RectTransform>(path).ScreenRect.Center);
        Down();
        Up();
    }

    public void Key(string name) => Frame(i => i.PressKey(name));

    public void Wheel(float notches) => Frame(i => i.TurnWheel(new Vector2(0, notches)));

    /// <summary>Presses at a point, moves the pointer by the given pixels in steps, and releases.</summary>
    public void Drag(Vector2 from, Vector2 by, int steps = 10)
    {
        PointerTo(from);
        Down();
        for (int i = 1; i <= steps; i++)
        {
            _pointer = from + by * i / steps;
            Frame();
        }
        Up();
    }

    public void Dispose()
    {
        if (!_ownsFolder) return;
        try { if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
