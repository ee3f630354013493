/*
 * Packs the two libraries from copied sources into a local feed, then builds and runs a console
 * project that gets them from that feed. The single test goes through copying, packing, checking
 * the package's contents, writing the project and running it; each dotnet call goes through Run,
 * which fails the test on a non-zero exit code. Everything it writes itself lies under one
 * temporary folder, which Dispose removes.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.RegularExpressions;

namespace Quarrix.Tests.Packaging;

/// <summary>
/// The packed libraries as an adopter meets them: both packages are built from a copy of the sources, a new
/// console project that references only them runs the guide's example, and the example's dig must hold.
/// </summary>
public sealed partial class PackageTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so the new Guid gives each run an empty folder. CopyFile
    /// relies on that, because it does not overwrite.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "quarrix-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test can fail before anything is created, and deleting a missing folder would throw.
        if (Directory.Exists(work))
            Directory.Delete(work, true);
    }

    [Fact]
    public void The_guide_example_runs_in_a_fresh_project_that_references_only_the_packages()
    {
        string root = RepositoryRoot();
        string sources = Path.Combine(work, "src");
        string feed = Path.Combine(work, "feed");

        // Packing a copy keeps this run's restore and build away from the tree the test run itself builds.
        foreach (string name in new[] { "Directory.Build.props", ".editorconfig" })
        {
            // Both files are optional. They go above the copied src folder because MSBuild and the
            // analyzers look for them in the folders above a project.
            if (File.Exists(Path.Combine(root, name)))
                CopyFile(Path.Combine(root, name), Path.Combine(sources, name));
        }

        CopyTree(Path.Combine(root, "src", "Platform"), Path.Combine(sources, "src", "Platform"));
        CopyTree(Path.Combine(root, "src", "Quarrix"), Path.Combine(sources, "src", "Quarrix"));
        Run(sources, "pack", "src/Platform/Platform.csproj", "-c", "Release", "-o", feed);
        Run(sources, "pack", "src/Quarrix/Quarrix.csproj", "-c", "Release", "-o", feed);

        // Assert.Single returns the one match as well as checking for it. The pattern does not
        // match the platform's package, whose name begins differently.
        string quarrixPackage = Assert.Single(Directory.GetFiles(feed, "Quarrix.*.nupkg"));
        Assert.Single(Directory.GetFiles(feed, "Prospector.Platform.*.nupkg"));
        using (ZipArchive zip = ZipFile.OpenRead(quarrixPackage))
        {
            Assert.Contains(zip.Entries, e => e.FullName == "README.md");
            Assert.Contains(zip.Entries, e => e.FullName.EndsWith("Quarrix.xml", StringComparison.Ordinal));
        }

        // The version is what remains of the file name: Quarrix.1.2.3.nupkg would give 1.2.3. The
        // project below can thus ask for the package just built, whatever version the sources
        // carry.
        string version = Path.GetFileNameWithoutExtension(quarrixPackage)["Quarrix.".Length..];
        string app = Path.Combine(work, "app");
        Directory.CreateDirectory(app);
        File.WriteAllText(Path.Combine(app, "Program.cs"), GuideExample(root));
        // A private RestorePackagesPath keeps a package of the same version, cached by an earlier
        // run, from being used in place of the new one. Only Quarrix is referenced, so the
        // platform package can come in only as its dependency.
        File.WriteAllText(Path.Combine(app, "App.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <Nullable>enable</Nullable>
                <ImplicitUsings>enable</ImplicitUsings>
                <RestorePackagesPath>{Path.Combine(work, "packages")}</RestorePackagesPath>
              </PropertyGroup>
              <ItemGroup>
                <PackageReference Include="Quarrix" Version="{version}" />
              </ItemGroup>
            </Project>
            """);
        // The packed feed first; the machine's package folder serves the libraries' own dependencies offline.
        string globalPackages = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        File.WriteAllText(Path.Combine(app, "nuget.config"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources>
                <add key="packed" value="{feed}" />
                <add key="machine" value="{globalPackages}" />
              </packageSources>
            </configuration>
            """);

        // The arguments after the double dash go to the example itself, which receives the folder
        // for its data.
        string output = Run(app, "run", "--", Path.Combine(work, "data"));
        Assert.Contains("after the dig", output);
        // The saved file shows that the example wrote its data to disk and did not just print its
        // text; the program's output serves as the failure message.
        Assert.True(File.Exists(Path.Combine(work, "data", "QuarrixData", "guide", "TransparencyMap.asset")), output);
    }

    /// <summary>The C# block that follows the example marker in Quarrix's README.</summary>
    private static string GuideExample(string root)
    {
        string readme = File.ReadAllText(Path.Combine(root, "src", "Quarrix", "README.md"));
        Match m = ExampleBlock().Match(readme);
        Assert.True(m.Success, "Quarrix's README has no C# block after its example marker");
        return m.Groups[1].Value;
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy group stops at the first closing
    /// fence. Only white space may stand between marker and fence, and a line feed must follow the
    /// word csharp directly.
    /// </summary>
    [GeneratedRegex(@"<!-- guide-example -->\s*```csharp\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ExampleBlock();

    private static string Run(string directory, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList quotes each argument as needed, so paths with spaces arrive whole.
        foreach (string a in arguments)
            start.ArgumentList.Add(a);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using Process process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang, with the child blocked on a full pipe.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(5)), "dotnet " + string.Join(' ', arguments) + " did not finish");
        Assert.True(process.ExitCode == 0,
            "dotnet " + string.Join(' ', arguments) + " exited with " + process.ExitCode + "\n" + output + "\n" + error.Result);
        return output;
    }

    private static string RepositoryRoot()
    {
        // Walks up from the test binaries to the folder with the solution file; the parent of a
        // drive's root is null, which ends the loop and leads to the exception.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Prospector.sln")))
                return d.FullName;
        }

        throw new InvalidOperationException("Prospector.sln not found above " + AppContext.BaseDirectory);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            // Only the first part of the relative path counts: obj/x.json is skipped, but a folder
            // named obj deeper down is copied. Leaving both folders out makes the copy restore and
            // build from nothing.
            string first = relative.Split(Path.DirectorySeparatorChar)[0];
            if (first is "bin" or "obj")
                continue;
            CopyFile(file, Path.Combine(to, relative));
        }
    }

    private static void CopyFile(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
    }
}
