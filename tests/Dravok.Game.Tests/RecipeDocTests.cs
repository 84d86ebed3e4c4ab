using System.Text.RegularExpressions;

namespace Dravok.Game.Tests;

/// <summary>The code docs/adding.md gives for its recipes is the code the recipe tests compile and walk.</summary>
public class RecipeDocTests
{
    private static readonly string[] s_recipeTests = ["PanelRecipeTests.cs", "MessageRecipeTests.cs", "MonsterRecipeTests.cs"];

    // the lines without their indent and without blank lines: a block reads the same at any depth in the page
    private static string Lines(string code) =>
        string.Join("\n", code.ReplaceLineEndings("\n").Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0));

    [Fact]
    public void Every_code_block_of_adding_md_is_code_a_recipe_test_compiles()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Dravok.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var doc = File.ReadAllText(Path.Combine(root!.FullName, "docs", "adding.md")).ReplaceLineEndings("\n");
        var tests = string.Join("\n", s_recipeTests.Select(f => Lines(File.ReadAllText(Path.Combine(root.FullName, "tests", "Dravok.Game.Tests", f)))));

        var blocks = Regex.Matches(doc, "```csharp\n(.*?)```", RegexOptions.Singleline).Select(m => Lines(m.Groups[1].Value)).ToArray();
        // the panel's class and builder, the message's record and receiver
        Assert.Equal(4, blocks.Length);
        Assert.All(blocks, b => Assert.Contains(b, tests));
    }
}
