namespace ElectricianSim.Platform.Raylib;

/// <summary>Why the backend could not start.</summary>
public enum BackendFailure { None, NoDisplay, WindowFailed, FontFailed }
