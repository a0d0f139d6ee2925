using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vantor.Service;

/// <summary>
/// The boards kept on this machine: one SQLite file with one row per board and player, holding that
/// player's best. Several data folders (or several players of one machine) can point at the same
/// file; SQLite's locking keeps their writes apart. Board and player names only ever travel as
/// parameters, never as part of a statement.
/// </summary>
public sealed class BoardFile : IDisposable
{
    public const string FileName = "boards.db";
    const int BusySeconds = 2;

    readonly SqliteConnection connection;
    readonly SqliteCommand report, loadAscending, loadDescending;

    public string Path { get; }

    BoardFile(string path, SqliteConnection connection)
    {
        Path = path;
        this.connection = connection;
        // A better score replaces the kept one; a worse one is ignored. Which way is better is the
        // board's order, passed in as $lower.
        report = Command(
            "INSERT INTO scores(board, player, value, updated) VALUES ($board, $player, $value, $updated) " +
            "ON CONFLICT(board, player) DO UPDATE SET value = excluded.value, updated = excluded.updated " +
            "WHERE ($lower = 1 AND excluded.value < scores.value) OR ($lower = 0 AND excluded.value > scores.value)",
            "$board", "$player", "$value", "$updated", "$lower");
        // Ties go to whoever got there first.
        loadAscending = Command("SELECT player, value FROM scores WHERE board = $board ORDER BY value ASC, updated ASC, player ASC", "$board");
        loadDescending = Command("SELECT player, value FROM scores WHERE board = $board ORDER BY value DESC, updated ASC, player ASC", "$board");
    }

    /// <summary>Opens (or creates) the file; a file that cannot be used throws <see cref="SqliteException"/> or an I/O error.</summary>
    public static BoardFile Open(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusySeconds,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            using (var busy = connection.CreateCommand())
            {
                busy.CommandText = $"PRAGMA busy_timeout = {BusySeconds * 1000}";
                busy.ExecuteNonQuery();
            }
            using (var create = connection.CreateCommand())
            {
                create.CommandText =
                    "CREATE TABLE IF NOT EXISTS scores(board TEXT NOT NULL, player TEXT NOT NULL, value INTEGER NOT NULL, " +
                    "updated TEXT NOT NULL, PRIMARY KEY(board, player))";
                create.ExecuteNonQuery();
            }
            return new BoardFile(full, connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    SqliteCommand Command(string text, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = text;
        foreach (var p in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = p });
        command.Prepare();
        return command;
    }

    /// <summary>Keeps <paramref name="value"/> for the player if it beats what he has on the board.</summary>
    public void Report(string board, string player, long value, bool lowerIsBetter, DateTime utcNow)
    {
        report.Parameters["$board"].Value = board;
        report.Parameters["$player"].Value = player;
        report.Parameters["$value"].Value = value;
        report.Parameters["$updated"].Value = utcNow.ToString("O", CultureInfo.InvariantCulture);
        report.Parameters["$lower"].Value = lowerIsBetter ? 1 : 0;
        report.ExecuteNonQuery();
    }

    /// <summary>The board's entries, best first, ranked from 1.</summary>
    public List<GameScore> Load(string board, bool lowerIsBetter)
    {
        var command = lowerIsBetter ? loadAscending : loadDescending;
        command.Parameters["$board"].Value = board;
        var scores = new List<GameScore>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            scores.Add(new GameScore(board, reader.GetString(0), reader.GetInt64(1), scores.Count + 1));
        return scores;
    }

    public void Dispose()
    {
        report.Dispose();
        loadAscending.Dispose();
        loadDescending.Dispose();
        connection.Dispose();
    }
}
