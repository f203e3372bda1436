using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Planetsmith.Gallery.Storage;

/// <summary>
/// Copies the SQLite writer's log into the database file once it has grown long. SQLite would copy the whole log
/// inside the COMMIT that took it past the mark, holding that group's answers and every change queued behind it.
/// Here most of it is copied on a thread and connection of their own while the writer goes on; the writer then
/// copies only what came after, between two groups, so that its next transaction can start the log over (which
/// it cannot while a copy runs beside it).
/// </summary>
internal sealed unsafe class SqliteLogCopy : IDisposable
{
    /// <summary>SQLite's own default: the log is copied once it holds this many pages.</summary>
    public const int Frames = 1000;

    /// <summary>Past this many pages the writer waits for the copy rather than let the log run away from it.</summary>
    public const int MostFrames = 4 * Frames;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _wanted = new(0);
    private readonly ManualResetEventSlim _copied = new();
    private readonly Thread _thread;
    private readonly int* _frames = (int*)NativeMemory.AllocZeroed(sizeof(int));
    private bool _copying;
    private volatile bool _stopping;

    public SqliteLogCopy(string connectionString)
    {
        _connectionString = connectionString;
        _thread = new Thread(Run) { IsBackground = true, Name = "Gallery log copy" };
        _thread.Start();
    }

    /// <summary>
    /// Follows the writer's commits through SQLite's log hook, which also turns off SQLite's own copying on that
    /// connection.
    /// </summary>
    public void Follow(SqliteConnection writer) =>
        sqlite3_wal_hook(writer.Handle!.DangerousGetHandle(), &Committed, (nint)_frames);

    /// <summary>Gives the connection, which goes back to the pool, SQLite's own copying again.</summary>
    public static void Unfollow(SqliteConnection writer)
    {
        if (writer.Handle is { IsInvalid: false } handle)
        {
            SQLitePCL.raw.sqlite3_wal_autocheckpoint(handle, Frames);
        }
    }

    /// <summary>Run by the writer between two groups, after the first one's answers are out.</summary>
    public void BetweenGroups(SqliteConnection writer)
    {
        int frames = Volatile.Read(ref *_frames);
        if (_copying)
        {
            if (!_copied.IsSet && frames < MostFrames)
            {
                return;
            }
            _copied.Wait();
            _copied.Reset();
            _copying = false;
            Checkpoint(writer);
        }
        else if (frames >= Frames)
        {
            _copying = true;
            _wanted.Release();
        }
    }

    private void Run()
    {
        SqliteConnection? connection = null;
        while (true)
        {
            _wanted.Wait();
            if (_stopping)
            {
                break;
            }
            try
            {
                if (connection is null)
                {
                    connection = new SqliteConnection(_connectionString);
                    connection.Open();
                }
                Checkpoint(connection);
            }
            catch (SqliteException)
            {
                // The writer's own turn then copies all of it.
                connection?.Dispose();
                connection = null;
            }
            _copied.Set();
        }
        connection?.Dispose();
    }

    // A passive copy waits for no reader; what readers still use is copied at a later turn.
    private static void Checkpoint(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _stopping = true;
        _wanted.Release();
        _thread.Join();
        _wanted.Dispose();
        _copied.Dispose();
        NativeMemory.Free(_frames);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Committed(nint frames, nint database, byte* name, int count)
    {
        Volatile.Write(ref *(int*)frames, count);
        return 0;
    }

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern nint sqlite3_wal_hook(nint database,
        delegate* unmanaged[Cdecl]<nint, nint, byte*, int, int> hook, nint argument);
}
