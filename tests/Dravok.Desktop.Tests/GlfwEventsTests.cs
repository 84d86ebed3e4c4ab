/*
 * Checks ElfSymbols.Functions both ways: against the packaged Linux raylib, where it must find the
 * named functions, and against temporary files that are not whole libraries, where it must throw
 * InvalidDataException.
 */
using Dravok.Engine.Raylib;

namespace Dravok.Desktop.Tests;

/// <summary>Finding GLFW's functions in the raylib library the window loads, and refusing files that are not one.</summary>
public class GlfwEventsTests
{
    private static string PackagedRaylib() =>
        Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_packaged_raylib_holds_the_functions_the_window_hooks_into()
    {
        // The last name is deliberately absent: an unknown name is left out of the result and does
        // not make the lookup throw.
        var found = ElfSymbols.Functions(PackagedRaylib(), "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "noSuchFunction");

        Assert.Equal(new[] { "GetWindowHandle", "glfwSetKeyCallback", "glfwSetMouseButtonCallback" }, found.Keys.Order().ToArray());
        Assert.All(found.Values, address => Assert.True(address > 0));
        // Distinct addresses show that each name was resolved to its own symbol, not all to one
        // entry.
        Assert.Equal(3, found.Values.Distinct().Count());
    }

    public static TheoryData<string> NotLibraries => new() { "text", "truncated", "empty" };

    [Theory]
    [MemberData(nameof(NotLibraries))]
    public void A_file_that_is_not_a_whole_library_is_refused_not_read_past_its_end(string kind)
    {
        // Each case gets its own directory, removed in the finally block even when the assertion
        // fails.
        var dir = Directory.CreateTempSubdirectory("dravok-elf-");
        try
        {
            var path = Path.Combine(dir.FullName, "lib.so");
            byte[] bytes = kind switch
            {
                "text" => "not a library at all, only some words to fill a header"u8.ToArray(),
                // the header and the start of the sections, cut where the section table would be
                "truncated" => File.ReadAllBytes(PackagedRaylib())[..4096],
                _ => Array.Empty<byte>(),
            };
            File.WriteAllBytes(path, bytes);

            Assert.Throws<InvalidDataException>(() => ElfSymbols.Functions(path, "GetWindowHandle"));
        }
        finally { dir.Delete(true); }
    }
}
