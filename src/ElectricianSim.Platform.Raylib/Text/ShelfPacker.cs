namespace ElectricianSim.Platform.Raylib.Text;

/// <summary>
/// Places rectangles on an atlas in rows ("shelves") left to right, a new shelf below the last
/// when a row is full. When the atlas is full it says so; the owner grows it and places again,
/// and everything placed keeps its place. It grows downward, doubling its height, as long as it
/// may, so that every shelf spans the atlas; past that it doubles its width and fills the new
/// right half as a column of shelves of its own, from the top.
/// </summary>
internal sealed class ShelfPacker
{
    private int _columnLeft, _x, _shelfTop, _shelfHeight;

    public ShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Finds room for a rectangle; false when the atlas as it is has none.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width > Width - _columnLeft) return false;
        if (_x + width > Width)
        {
            _shelfTop += _shelfHeight;
            _x = _columnLeft;
            _shelfHeight = 0;
        }
        if (_shelfTop + height > Height) return false;
        x = _x;
        y = _shelfTop;
        _x += width;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
    }

    /// <summary>The next size up, or false when the atlas is already the largest allowed.</summary>
    public bool Grow(int maxSide)
    {
        if (Height * 2 <= maxSide)
        {
            Height *= 2;
            return true;
        }
        if (Width * 2 > maxSide) return false;
        _columnLeft = _x = Width;
        _shelfTop = _shelfHeight = 0;
        Width *= 2;
        return true;
    }
}
