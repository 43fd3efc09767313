/*
 * Runs MarkdownLinks over the repository's own pages and tests the checker itself. Pages supplies
 * the page paths to a theory that fails with the list of broken links. The other two tests need
 * none of the real pages: one writes two small pages into a folder of its own and compares the
 * full report, the other compares headings with their anchors.
 */
namespace ElectricianSim.Tests.Docs;

/// <summary>Every link of the README and of the pages in docs/ leads to a file that is there and a heading that is on it.</summary>
public class DocLinksTests
{
    public static TheoryData<string> Pages()
    {
        var pages = new TheoryData<string> { "README.md" };
        // Only pages directly in docs are taken, not those in its subfolders. The ordinal sort
        // keeps the order of the cases the same under any culture, and the forward slashes give a
        // page the same name on Windows and elsewhere.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, "docs"), "*.md").Order(StringComparer.Ordinal))
            pages.Add(Path.GetRelativePath(RepoPaths.Root, f).Replace('\\', '/'));
        return pages;
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void Every_link_of_the_page_resolves(string page)
    {
        var broken = MarkdownLinks.Broken(RepoPaths.Root, page);
        Assert.True(broken.Count == 0, string.Join('\n', broken));
    }

    [Fact]
    public void A_missing_file_a_missing_heading_and_a_link_out_are_each_reported_and_code_is_not_read_as_links()
    {
        string root = TestFolders.New("doc-links");
        Directory.CreateDirectory(Path.Combine(root, "docs"));
        File.WriteAllText(Path.Combine(root, "docs", "other.md"), "# The window's size\n\n## Launch (cmi5)\n");
        File.WriteAllText(Path.Combine(root, "docs", "page.md"), """
            # A page

            ## Launch (cmi5)

            [fine](other.md) [fine](other.md#the-windows-size) [fine](#launch-cmi5) [fine](#a-page)
            [fine](other.md#launch-cmi5) ![fine](other.md) [fine](https://example.com/nowhere.md)
            [gone](missing.md) [no heading](other.md#the-window) [no heading here](#launch-cmi5-1)
            [out](../../outside.md)
            `[in a code span](missing.md)`

            ```
            [in fenced code](missing.md)
            # not a heading
            ```
            [heading in code](#not-a-heading)
            """);

        var broken = MarkdownLinks.Broken(root, "docs/page.md");

        // The order counts too: the reports come in the order of the links on the page.
        Assert.Equal(new[]
        {
            "docs/page.md:7: missing.md: no such file",
            "docs/page.md:7: other.md#the-window: no heading of other.md has the anchor #the-window",
            "docs/page.md:7: #launch-cmi5-1: no heading of page.md has the anchor #launch-cmi5-1",
            "docs/page.md:8: ../../outside.md: leads out of the repository",
            "docs/page.md:15: #not-a-heading: no heading of page.md has the anchor #not-a-heading",
        }, broken);
    }

    /// <summary>
    /// In the last case Ω becomes ω, and × goes without a trace because it touches the 10. The lone
    /// dash leaves the spaces on both its sides, hence "and--dashes".
    /// </summary>
    [Theory]
    // GitHub's anchors: the text shown, lower case, signs dropped, each space a hyphen.
    [InlineData("1. 安装和启动（教师）", "1-安装和启动教师")] // full-width brackets are signs too
    [InlineData("7. 示例二：断电拆线，用电阻法找出烧毁的线圈", "7-示例二断电拆线用电阻法找出烧毁的线圈")]
    [InlineData("The window's size", "the-windows-size")]
    [InlineData("Naming members (Behaviour.field)", "naming-members-behaviourfield")]
    [InlineData("Drawing: change stamps, retained layers, one vertex buffer", "drawing-change-stamps-retained-layers-one-vertex-buffer")]
    [InlineData("`XSJQD_Fen` and the result", "xsjqd_fen-and-the-result")] // code shows without its backticks, underscores stay
    [InlineData("By hand: dials, probes", "by-hand-dials-probes")]
    [InlineData("[Linked](x.md) heading", "linked-heading")]
    [InlineData("Ω ×10 and – dashes", "ω-10-and--dashes")] // a sign between two spaces leaves two hyphens
    public void A_heading_s_anchor_is_made_as_GitHub_makes_it(string heading, string anchor) =>
        Assert.Equal(anchor, MarkdownLinks.Slug(heading));
}
