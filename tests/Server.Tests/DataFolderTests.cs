using System.Net;
using Zumvo.Server.Storage;

namespace Zumvo.Server.Tests;

/// <summary>The data folder: the database and the objects readable by their owner only, writes synced to the disk.</summary>
public sealed class DataFolderTests
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;
    private const UnixFileMode Wide = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    [Fact]
    public async Task The_database_and_objects_are_made_owner_only()
    {
        if (OperatingSystem.IsWindows()) return; // the folder's inherited access applies there
        await using var server = await RunningServer.StartAsync();
        var key = await UploadAsync(server);
        AssertOwnerOnly(server.DataDir, key);
    }

    [Fact]
    public async Task A_start_narrows_what_an_earlier_run_left_readable_to_others()
    {
        if (OperatingSystem.IsWindows()) return;
        var dataDir = Directory.CreateTempSubdirectory("zumvo-server-test").FullName;
        try
        {
            string key;
            await using (var first = await RunningServer.StartAsync(dataDir: dataDir))
                key = await UploadAsync(first);
            foreach (var file in Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(file, Wide);
            foreach (var folder in Directory.EnumerateDirectories(Path.Combine(dataDir, "objects"), "*", SearchOption.AllDirectories).Append(Path.Combine(dataDir, "objects")))
                File.SetUnixFileMode(folder, Wide | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);

            await using var second = await RunningServer.StartAsync(dataDir: dataDir);
            AssertOwnerOnly(dataDir, key);
            using var stored = await second.Http.GetAsync("/oss/" + key);
            Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task Workout_writes_sync_fully_and_others_at_checkpoints()
    {
        var dataDir = Directory.CreateTempSubdirectory("zumvo-server-test").FullName;
        try
        {
            using var store = await SqliteStore.OpenAsync(Path.Combine(dataDir, "server.db"), 0);
            Assert.Equal(2, await store.WriteSyncLevelAsync(durable: true)); // FULL
            Assert.Equal(1, await store.WriteSyncLevelAsync(durable: false)); // NORMAL: a durable turn does not leave FULL behind
            Assert.Equal(2, await store.WriteSyncLevelAsync(durable: true));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static async Task<string> UploadAsync(RunningServer server)
    {
        var credentials = await UploadTests.CredentialsAsync(server, await server.TokenAsync());
        Assert.Equal(HttpStatusCode.OK, (await UploadTests.PutAsync(server, credentials, UploadTests.Jpeg(1000))).Status);
        return credentials.Key;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void AssertOwnerOnly(string dataDir, string key)
    {
        var database = Path.Combine(dataDir, "server.db");
        foreach (var file in new[] { database, database + "-wal", database + "-shm" })
            Assert.Equal((file, OwnerFile), (file, File.GetUnixFileMode(file)));
        var objects = Path.Combine(dataDir, "objects");
        var folders = Directory.EnumerateDirectories(objects, "*", SearchOption.AllDirectories).Append(objects).ToArray();
        Assert.Contains(Path.Combine(objects, "avatars"), folders);
        foreach (var folder in folders) Assert.Equal((folder, OwnerFolder), (folder, File.GetUnixFileMode(folder)));
        var objectFile = Path.Combine(objects, key.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(OwnerFile, File.GetUnixFileMode(objectFile));
    }
}
