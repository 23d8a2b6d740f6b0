using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Stickmob.Engine.Scene;
using Tarnwick.Core;

namespace Stickmob.Hardening.Tests.Security;

/// <summary>
/// The game sends nothing anywhere: none of its assemblies refers to a networking type or
/// assembly, and its own native calls go only to the save's file calls and to the window
/// systems' input libraries. A new native library has to be added here, after a look.
/// </summary>
public sealed class NetworkTests
{
    private static readonly Dictionary<string, string[]?> NativeLibraries = new(StringComparer.Ordinal)
    {
        ["libc"] = ["open", "close", "fsync", "statx"],
        ["libX11.so.6"] = null,
        ["libXi.so.6"] = null,
        ["/System/Library/Frameworks/CoreGraphics.framework/CoreGraphics"] = null,
        ["user32.dll"] = null,
    };

    public static TheoryData<string> GameAssemblies => new()
    {
        typeof(SceneObject).Assembly.Location,
        typeof(GameBrain).Assembly.Location,
        Path.Combine(AppContext.BaseDirectory, "Stickmob.Desktop.dll"),
    };

    [Theory]
    [MemberData(nameof(GameAssemblies))]
    public void An_assembly_of_the_game_names_no_networking_and_no_native_call_but_its_file_calls(string path)
    {
        using var stream = File.OpenRead(path);
        using var image = new PEReader(stream);
        var metadata = image.GetMetadataReader();

        var assemblies = metadata.AssemblyReferences.Select(a => metadata.GetString(metadata.GetAssemblyReference(a).Name));
        var namespaces = metadata.TypeReferences.Select(t => metadata.GetString(metadata.GetTypeReference(t).Namespace));
        var natives = metadata.MethodDefinitions
            .Select(metadata.GetMethodDefinition)
            .Where(m => (m.Attributes & MethodAttributes.PinvokeImpl) != 0)
            .Select(m => m.GetImport())
            .Select(i => (Library: metadata.GetString(metadata.GetModuleReference(i.Module).Name), Call: metadata.GetString(i.Name)));

        Assert.DoesNotContain(assemblies, name => name.StartsWith("System.Net", StringComparison.Ordinal));
        Assert.DoesNotContain(namespaces, name => name.StartsWith("System.Net", StringComparison.Ordinal));
        Assert.All(natives, native =>
        {
            Assert.True(NativeLibraries.TryGetValue(native.Library, out var calls), $"{native.Library} is not a library the game may call");
            Assert.True(calls is null || calls.Contains(native.Call), $"{native.Library} {native.Call} is not a call the save makes");
        });
    }
}
