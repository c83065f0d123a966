/*
 * Gives tests a throwaway database location and a log they can search. TempDb passes its path on
 * through Settings, reads back the raw bytes on disk and deletes the folder on Dispose. The
 * loggers made by CapturingLoggerProvider share its one queue, so lines of all categories end up
 * in Lines.
 */
using System.Collections.Concurrent;
using FishTable.LocalServer;
using Microsoft.Extensions.Logging;

namespace FishTable.Tests;

/// <summary>A fresh database file in a temp folder, removed afterwards.</summary>
public sealed class TempDb : IDisposable
{
    public string Folder { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fishtable-tests", Guid.NewGuid().ToString("N"));
    public string File => System.IO.Path.Combine(Folder, "accounts.db");

    public LocalServerSettings Settings(int port = 0) => new() { DatabasePath = File, Port = port };

    public byte[] ReadAllFileBytes()
    {
        // The main file plus the write-ahead log, where fresh pages live until a checkpoint.
        var bytes = new List<byte>();
        foreach (string f in Directory.GetFiles(Folder))
        {
            // The share flags let this open succeed while another handle still has the file open
            // for writing.
            using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buf = new byte[s.Length];
            s.ReadExactly(buf);
            bytes.AddRange(buf);
        }
        return bytes.ToArray();
    }

    public void Dispose()
    {
        // A folder that was not created raises DirectoryNotFoundException, which is an
        // IOException, so disposal stays silent then too.
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Keeps every formatted log line (with its category and any exception text).</summary>
public sealed class CapturingLoggerProvider : ILoggerProvider
{
    public readonly ConcurrentQueue<string> Lines = new();

    public ILogger CreateLogger(string categoryName) => new Capture(this, categoryName);

    public void Dispose() { }

    sealed class Capture(CapturingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            owner.Lines.Enqueue(category + " scope: " + state);
            return null;
        }

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The raw state and the exception follow the formatted text, so a value the formatter
            // leaves out can still be found.
            string line = $"{logLevel} {category}: {formatter(state, exception)} {state} {exception}";
            owner.Lines.Enqueue(line);
        }
    }
}
