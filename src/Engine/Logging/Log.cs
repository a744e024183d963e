using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>Kinds of log message, from the least to the most severe.</summary>
public enum LogType
{
    Info,
    Warning,
    Assert,
    Error,
    Exception,
}

/// <summary>
/// The engine log. Any thread may log; the hook <see cref="MessageReceived"/> is always called on the main thread,
/// never concurrently: messages from other threads wait for the next frame.
/// </summary>
public static class Log
{
    private static readonly ConcurrentQueue<(string text, string stack, LogType type)> s_fromWorkers = new();
    private static readonly object s_consoleLock = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Receives every message that passes the filter: text, stack trace, type.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Messages below this severity are dropped; <see cref="LogType.Assert"/> keeps errors, assertions and exceptions.</summary>
    public static LogType FilterLevel { get; set; } = LogType.Info;

    /// <summary>Where messages are echoed as they are logged; null for none.</summary>
    public static TextWriter? Console { get; set; } = System.Console.Out;

    /// <summary>Adds a stack trace to hook calls for errors and exceptions.</summary>
    public static bool CaptureStackTraces { get; set; } = true;

    internal static void SetMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True when called on the main thread.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Logs an information message.</summary>
    public static void Info(string text) => Write(LogType.Info, text, null);
    /// <summary>Logs an information message, its {0}-style placeholders filled from the arguments.</summary>
    public static void Info(string format, params object?[] args) => Write(LogType.Info, Format(format, args), null);
    /// <summary>Logs a warning.</summary>
    public static void Warning(string text) => Write(LogType.Warning, text, null);
    /// <summary>Logs a warning, its {0}-style placeholders filled from the arguments.</summary>
    public static void Warning(string format, params object?[] args) => Write(LogType.Warning, Format(format, args), null);
    /// <summary>Logs an error.</summary>
    public static void Error(string text) => Write(LogType.Error, text, null);
    /// <summary>Logs an error, its {0}-style placeholders filled from the arguments.</summary>
    public static void Error(string format, params object?[] args) => Write(LogType.Error, Format(format, args), null);

    /// <summary>An error about a particular object, named in the text.</summary>
    public static void ErrorOn(EngineObject? context, string text) =>
        Write(LogType.Error, context == null ? text : $"{text} (on {context.Name})", null);

    /// <summary>Logs an exception as its type and message, with its stack trace.</summary>
    public static void Exception(Exception e) => Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    /// <summary>Logs the text as a failed assertion when the condition is false.</summary>
    public static void Assert(bool condition, string text)
    {
        if (!condition) Write(LogType.Assert, text, null);
    }

    /// <summary>True when messages of that kind pass the filter level and are logged.</summary>
    public static bool Passes(LogType type) => Rank(type) >= Rank(FilterLevel);

    // Errors, assertions and exceptions share one rank, so an assertion filter keeps all three.
    private static int Rank(LogType t) => t switch { LogType.Info => 0, LogType.Warning => 1, _ => 2 };

    private static string Format(string format, object?[] args)
    {
        if (args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(", ", args); }
    }

    private static void Write(LogType type, string text, string? stack)
    {
        if (!Passes(type)) return;
        var console = Console;
        if (console != null)
        {
            lock (s_consoleLock) console.WriteLine(Prefix(type) + text);
        }
        stack ??= type >= LogType.Assert && CaptureStackTraces ? new StackTrace(2, false).ToString() : "";
        if (IsMainThread) Deliver(text, stack, type);
        else s_fromWorkers.Enqueue((text, stack, type));
    }

    private static string Prefix(LogType t) => t switch
    {
        LogType.Info => "",
        LogType.Warning => "[warning] ",
        LogType.Assert => "[assert] ",
        LogType.Error => "[error] ",
        _ => "[exception] ",
    };

    /// <summary>Hands the messages that other threads logged to the hook; the frame loop calls it each frame.</summary>
    public static void Pump()
    {
        while (s_fromWorkers.TryDequeue(out var m)) Deliver(m.text, m.stack, m.type);
    }

    private static bool s_delivering;

    private static void Deliver(string text, string stack, LogType type)
    {
        var hook = MessageReceived;
        if (hook == null || s_delivering) return;
        // A hook that logs would recurse; its own messages only reach the console.
        s_delivering = true;
        try { hook(text, stack, type); }
        catch (System.Exception e) { Console?.WriteLine("[log hook failed] " + e.Message); }
        finally { s_delivering = false; }
    }
}
