using System.Diagnostics;
using System.Net.Sockets;

namespace Meadow.Desktop.Tests;

/// <summary>
/// The door a second start knocks on: what a killed game left under its name, a knock nobody answers in time, a
/// folder with no game in it, and knocks one after another.
/// </summary>
public sealed class InstanceDoorTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("meadow-door-");

    private string SocketPath => Path.Combine(folder.FullName, InstanceDoor.FileName);

    public void Dispose() => folder.Delete(recursive: true);

    [UnixTheory]
    [InlineData("nothing")]
    [InlineData("garbage file")]
    [InlineData("socket of a killed game")]
    public void A_first_start_opens_its_door_whatever_was_left_and_a_knock_is_answered(string left)
    {
        switch (left)
        {
            case "garbage file":
                File.WriteAllBytes(SocketPath, [0xde, 0xad, 0xbe, 0xef]);
                break;
            case "socket of a killed game":
                // A killed game does not remove its socket; this one is moved away from under its owner, whose
                // closing then finds nothing to remove: the file stays, and nobody listens on it.
                string bound = SocketPath + ".bound";
                using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                {
                    dead.Bind(new UnixDomainSocketEndPoint(bound));
                    File.Move(bound, SocketPath);
                }

                Assert.True(File.Exists(SocketPath));
                Assert.False(InstanceDoor.Knock(folder.FullName, TimeSpan.FromSeconds(2)), "a knock on a stale socket was answered");
                break;
        }

        using InstanceDoor door = InstanceDoor.TryOpen(folder.FullName, out string why) ?? throw new InvalidOperationException(why);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SocketPath));
        }

        using var game = new AnsweringGame(door);

        for (int i = 0; i < 3; i++)
        {
            Assert.True(InstanceDoor.Knock(folder.FullName, TimeSpan.FromSeconds(3)), $"knock {i + 1} was not answered");
        }

        Assert.Equal(3, game.Raised);
    }

    [UnixFact]
    public void A_knock_with_no_game_or_no_answer_in_time_says_so_and_a_closed_door_leaves_nothing()
    {
        var clock = Stopwatch.StartNew();
        Assert.False(InstanceDoor.Knock(folder.FullName, TimeSpan.FromSeconds(3)));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), "a folder with no game kept the knock waiting");

        using (InstanceDoor door = InstanceDoor.TryOpen(folder.FullName, out string why) ?? throw new InvalidOperationException(why))
        {
            // A game whose main thread is busy: it hears the knock but does not answer.
            Assert.False(InstanceDoor.Knock(folder.FullName, TimeSpan.FromSeconds(3)));
            Assert.True(door.TakeRequest(), "the knock did not reach the game");

            // Its late answer is not taken for the next knock's.
            door.Answered();
            using var game = new AnsweringGame(door);
            Assert.True(InstanceDoor.Knock(folder.FullName, TimeSpan.FromSeconds(3)));
        }

        Assert.False(File.Exists(SocketPath), "the closed door left its socket");
    }

    [UnixFact]
    public void A_folder_path_too_long_for_a_socket_gives_no_door_and_the_reason()
    {
        string deep = Path.Combine(folder.FullName, new string('d', 120));
        Directory.CreateDirectory(deep);

        Assert.Null(InstanceDoor.TryOpen(deep, out string why));
        Assert.Contains("too long", why, StringComparison.Ordinal);
        Assert.False(InstanceDoor.Knock(deep, TimeSpan.FromSeconds(1)));
    }

    /// <summary>The main thread's part: takes each knock and answers it, as the frame loop does.</summary>
    private sealed class AnsweringGame : IDisposable
    {
        private readonly InstanceDoor door;
        private readonly SemaphoreSlim knocked = new(0);
        private readonly Thread thread;
        private volatile bool done;
        private int raised;

        public AnsweringGame(InstanceDoor door)
        {
            this.door = door;
            door.Knocked += Wake;
            thread = new Thread(Run) { IsBackground = true };
            thread.Start();
        }

        public int Raised => Volatile.Read(ref raised);

        public void Dispose()
        {
            done = true;
            door.Knocked -= Wake;
            knocked.Release();
            thread.Join();
        }

        private void Wake() => knocked.Release();

        private void Run()
        {
            while (!done)
            {
                knocked.Wait();
                if (door.TakeRequest())
                {
                    Interlocked.Increment(ref raised);
                    door.Answered();
                }
            }
        }
    }
}

/// <summary>A fact for systems with Unix domain sockets in folders; skipped with the reason elsewhere.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "the door is a Unix domain socket, which this system does not keep in folders";
        }
    }
}

/// <summary>A theory for systems with Unix domain sockets in folders.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "the door is a Unix domain socket, which this system does not keep in folders";
        }
    }
}
