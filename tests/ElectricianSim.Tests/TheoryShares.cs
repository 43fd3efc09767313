namespace ElectricianSim.Tests;

/// <summary>
/// xunit runs the tests of one class one after another and the classes side by side. A theory whose
/// cases each take a board of their own for a second or more is therefore run as a few nested
/// classes, each taking every n-th case, so that the catalogue's cases do not queue behind each other.
/// </summary>
internal static class TheoryShares
{
    public const int Count = 4;

    public static TheoryData<int> Of(IEnumerable<int> cases, int share)
    {
        var data = new TheoryData<int>();
        int i = 0;
        foreach (var c in cases)
            if (i++ % Count == share) data.Add(c);
        return data;
    }
}
