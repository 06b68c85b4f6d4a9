/*
 * Checks how PicturesFolder.Resolve chooses the Pictures folder from an explicit option,
 * environment variables, the user-dirs.dirs file and the system's name. The variables come from a
 * dictionary passed as a lookup, so those of the test process play no part, and HOME is a new
 * temporary folder into which UserDirs writes the file. On linux the tests expect the option
 * first, then MEADOW_PICTURES_DIR, the file's entry, XDG_PICTURES_DIR, and last Pictures under
 * home. A folder comes back with one slash at its end; without a usable home the result is the
 * empty string.
 */
using Meadow.App.Share;
using Meadow.Platform.Tests.Support;

namespace Meadow.App.Tests.Share;

public sealed class PicturesFolderTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("meadow-home-").FullName;
    private readonly Dictionary<string, string?> env = [];

    public PicturesFolderTests() => env["HOME"] = home;

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>
    /// A name missing from the dictionary gives null, as an unset variable would. The system is a
    /// plain argument, so the macos rule can be tested on another system.
    /// </summary>
    private string Resolve(string? option = null, string system = "linux") =>
        PicturesFolder.Resolve(option, name => env.GetValueOrDefault(name), system);

    private void UserDirs(string text, string? configHome = null)
    {
        string folder = configHome ?? Path.Combine(home, ".config");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "user-dirs.dirs"), text);
    }

    [Fact]
    public void The_option_wins_over_the_variable_and_the_variable_over_the_system()
    {
        UserDirs("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        env["MEADOW_PICTURES_DIR"] = "/tmp/from-variable";

        Assert.Equal("/srv/pictures/", Resolve("/srv/pictures"));
        Assert.Equal("/tmp/from-variable/", Resolve());
        // A variable of blanks counts as unset, so the choice falls through to the file's entry.
        env["MEADOW_PICTURES_DIR"] = "  ";
        Assert.Equal(home + "/Bilder/", Resolve());
    }

    [Fact]
    public void A_relative_override_is_taken_from_the_working_folder()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "pics") + "/", Resolve("pics"));
    }

    public static TheoryData<string> SpecialKinds => new(SpecialFiles.All);

    [SpecialFilesTheory]
    [MemberData(nameof(SpecialKinds))]
    public void A_user_dirs_file_that_is_not_a_file_is_passed_over_at_once(string kind)
    {
        SpecialFiles.Make(Path.Combine(home, ".config", "user-dirs.dirs"), kind);
        // Reading a special file can block, as a named pipe without a writer does, so the call
        // runs inside SpecialFiles.Within and not directly.
        Assert.Equal(home + "/Pictures/", SpecialFiles.Within(() => Resolve(), kind));
    }

    [Fact]
    public void A_user_dirs_file_saved_with_a_byte_order_mark_still_reads()
    {
        // WriteAllText adds no mark of its own, so this character becomes the mark at the start of
        // the file. Left in place, it would be part of the key, and the line would not match.
        UserDirs("\uFEFFXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal(home + "/Bilder/", Resolve());
    }

    /// <summary>
    /// The last of several entries wins. Inside double quotes a backslash protects a quote, a
    /// dollar sign or another backslash, so \$5 back\\slash in the file reads as $5 back\slash.
    /// $HOMEWARD is a variable of its own and not $HOME followed by text, so that line is dropped
    /// like a relative or unclosed one.
    /// </summary>
    public static TheoryData<string, string> UserDirsCases => new()
    {
        // file text, the folder relative to home ("/..." for an absolute one)
        { "XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "Bilder" },
        { "# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n  XDG_PICTURES_DIR=\"$HOME/Images\"\r\n", "Images" },
        { "XDG_PICTURES_DIR=\"$HOME/First\"\nXDG_PICTURES_DIR=\"$HOME/Second\"\n", "Second" },
        { "XDG_PICTURES_DIR=\"${HOME}/Braced\"\n", "Braced" },
        { "XDG_PICTURES_DIR=\"$HOME/My Pictures/\"\n", "My Pictures" },
        { "XDG_PICTURES_DIR=\"$HOME/say \\\"cheese\\\" \\$5 back\\\\slash\"\n", "say \"cheese\" $5 back\\slash" },
        { "XDG_PICTURES_DIR=$HOME/Bare\n", "Bare" },
        { "XDG_PICTURES_DIR=\"/mnt/photos\"\n", "/mnt/photos" },
        { "XDG_PICTURES_DIR=\"$HOME\"\n", "" },

        // Not a usable line: the default stays.
        { "XDG_PICTURES_DIR=\"Relative\"\n", "Pictures" },
        { "XDG_PICTURES_DIR=\"$HOMEWARD/x\"\n", "Pictures" },
        { "XDG_PICTURES_DIR=\"$HOME/unclosed\n", "Pictures" },
        { "#XDG_PICTURES_DIR=\"$HOME/Commented\"\n", "Pictures" },
        { "XDG_PICTURES_DIRS=\"$HOME/Other\"\n", "Pictures" },
        { "", "Pictures" },
    };

    [Theory]
    [MemberData(nameof(UserDirsCases))]
    public void On_linux_the_pictures_entry_of_user_dirs_is_read_as_the_shell_would(string text, string expected)
    {
        UserDirs(text);
        // For the bare "$HOME" case the expected text is empty, and Path.Combine then returns home
        // itself.
        string folder = expected.StartsWith('/') ? expected : Path.Combine(home, expected);
        Assert.Equal(Path.TrimEndingDirectorySeparator(folder) + "/", Resolve());
    }

    [Fact]
    public void The_config_folder_is_xdg_config_home_when_absolute()
    {
        string config = Path.Combine(home, "elsewhere");
        // Both places get a file with a different folder in it, so the result tells which one was
        // read. A relative XDG_CONFIG_HOME is passed over in favour of .config under home.
        UserDirs("XDG_PICTURES_DIR=\"$HOME/FromElsewhere\"\n", config);
        UserDirs("XDG_PICTURES_DIR=\"$HOME/FromDotConfig\"\n");

        env["XDG_CONFIG_HOME"] = config;
        Assert.Equal(home + "/FromElsewhere/", Resolve());
        env["XDG_CONFIG_HOME"] = "relative/config";
        Assert.Equal(home + "/FromDotConfig/", Resolve());
    }

    [Fact]
    public void Without_the_file_an_xdg_pictures_variable_counts_and_else_it_is_pictures_in_home()
    {
        Assert.Equal(home + "/Pictures/", Resolve());
        env["XDG_PICTURES_DIR"] = "/media/shared/pictures";
        Assert.Equal("/media/shared/pictures/", Resolve());
    }

    [Fact]
    public void On_macos_it_is_pictures_in_home()
    {
        // The file is there to show that it has no say on macos; on linux the same text would give
        // Bilder.
        UserDirs("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal(home + "/Pictures/", Resolve(system: "macos"));
    }

    [Fact]
    public void Without_a_home_there_is_no_pictures_folder()
    {
        env["HOME"] = null;
        Assert.Equal("", Resolve());
        // A relative HOME counts as none, since a folder built on it would depend on the working
        // folder.
        env["HOME"] = "not/absolute";
        Assert.Equal("", Resolve());
    }
}
