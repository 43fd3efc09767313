using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>
/// Orthographic camera looking along +z from its object's position. Screen coordinates are design
/// pixels (origin bottom-left); the depth of a screen point is its distance along +z from the camera.
/// </summary>
public sealed class Camera : Component
{
    private float _orthographicSize = 5f;
    private Vector4 _viewport = new(0, 0, 1, 1);
    private int _depth;
    private Color4 _background = new(0.16f, 0.17f, 0.19f), _borderColor = Color4.Clear;
    private bool _clearBackground = true;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get => _orthographicSize; set => SetShown(ref _orthographicSize, value); }

    /// <summary>Where on the screen it draws, normalised (x, y, width, height) from the bottom-left.</summary>
    public Vector4 Viewport { get => _viewport; set => SetShown(ref _viewport, value); }

    /// <summary>Cameras draw in ascending depth; the lowest enabled one is the main camera.</summary>
    public int Depth { get => _depth; set => SetShown(ref _depth, value); }

    public Color4 Background { get => _background; set => SetShown(ref _background, value); }

    /// <summary>Draws the background colour under its view; inset cameras usually do.</summary>
    public bool ClearBackground { get => _clearBackground; set => SetShown(ref _clearBackground, value); }

    /// <summary>A frame drawn around an inset view, or Clear for none.</summary>
    public Color4 BorderColor { get => _borderColor; set => SetShown(ref _borderColor, value); }

    private Vector2 Screen => Engine.ScreenSize;

    private float Aspect => Viewport.Z * Screen.X / (Viewport.W * Screen.Y);

    public Vector3 WorldToScreen(Vector3 world)
    {
        var c = Object.Position;
        float halfW = OrthographicSize * Aspect;
        float nx = 0.5f + (world.X - c.X) / (2f * halfW);
        float ny = 0.5f + (world.Y - c.Y) / (2f * OrthographicSize);
        return new Vector3(
            (Viewport.X + nx * Viewport.Z) * Screen.X,
            (Viewport.Y + ny * Viewport.W) * Screen.Y,
            world.Z - c.Z);
    }

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var c = Object.Position;
        float halfW = OrthographicSize * Aspect;
        float nx = (screen.X / Screen.X - Viewport.X) / Viewport.Z;
        float ny = (screen.Y / Screen.Y - Viewport.Y) / Viewport.W;
        return new Vector3(
            c.X + (nx - 0.5f) * 2f * halfW,
            c.Y + (ny - 0.5f) * 2f * OrthographicSize,
            c.Z + screen.Z);
    }

    public bool ContainsScreenPoint(Vector2 p)
    {
        float x = p.X / Screen.X, y = p.Y / Screen.Y;
        return x >= Viewport.X && x <= Viewport.X + Viewport.Z && y >= Viewport.Y && y <= Viewport.Y + Viewport.W;
    }
}
