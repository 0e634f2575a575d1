using Legwork.Desktop.Boot;
using Legwork.Desktop.Tests.Support;

namespace Legwork.Desktop.Tests.Cli;

/// <summary>The runtime's start-up profile is kept in a returning player's data folder, and nowhere else.</summary>
public sealed class StartupProfileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("legwork-startup-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_run_in_an_existing_data_folder_leaves_its_profile_and_a_new_folder_or_a_command_gets_none()
    {
        var data = Path.Combine(dir, "data");
        var profile = Path.Combine(data, StartupProfile.Folder, "headless.jitprofile");

        // The first run makes the folder; only a run that finds it keeps a profile there.
        Assert.Equal(0, LegworkProcess.Run(null, "--headless", "--frames", "1", "--data-dir", data).exit);
        Assert.False(File.Exists(profile));
        Assert.Equal(0, LegworkProcess.Run(null, "--headless", "--frames", "1", "--data-dir", data).exit);
        Assert.True(File.Exists(profile), "no start-up profile after a second run");
        Assert.Equal(0, LegworkProcess.Run(null, "--headless", "--frames", "1", "--data-dir", data).exit);

        // A command that is not a run does not touch the folder, and a refused run makes nothing.
        var other = Path.Combine(dir, "other");
        Directory.CreateDirectory(other);
        LegworkProcess.Run(null, "validate", "--data-dir", other);
        Assert.False(Directory.Exists(Path.Combine(other, StartupProfile.Folder)));
        var never = Path.Combine(dir, "never");
        Assert.NotEqual(0, LegworkProcess.Run(null, "--headless", "--frames", "nope", "--data-dir", never).exit);
        Assert.False(Directory.Exists(never));
    }
}
