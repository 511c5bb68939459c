using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using DidovavoZE.Desktop;
using Raylib_cs;

namespace DidovavoZE.Tests.Window;

/// <summary>
/// The one thread that owns the test window. It opens the window once for the whole test process and
/// closes it when the process exits; every piece of window work runs on it, where the window's graphics
/// context is current. The window is not reopened per test: a busy X server now and then refuses a
/// connection made right after one was closed, and the window library crashes the process when that
/// happens.
/// </summary>
internal sealed class WindowThread
{
    private static readonly TimeSpan ResizeTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(10);

    private readonly BlockingCollection<Action> work = [];

    private WindowThread()
    {
        var thread = new Thread(() =>
        {
            foreach (Action job in work.GetConsumingEnumerable())
            {
                job();
            }
        })
        {
            IsBackground = true,
            Name = "Test window",
        };
        thread.Start();
    }

    /// <summary>Starts the thread and opens the window on it; throws when the window does not open.</summary>
    public static WindowThread Open()
    {
        var window = new WindowThread();
        bool opened = window.Invoke(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            return DisplayConnection.TryOpenWindow(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight, "DidovavoZE test");
        });
        if (!opened)
        {
            throw new InvalidOperationException("The window did not open.");
        }

        AppDomain.CurrentDomain.ProcessExit += (_, _) => window.Close();
        return window;
    }

    /// <summary>Runs <paramref name="job"/> on the window thread and hands back its result or its exception.</summary>
    public T Invoke<T>(Func<T> job)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                result = job();
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    /// <summary>Gives the window a drawing surface of the size asked for; call on the window thread.</summary>
    public static void Resize(int width, int height)
    {
        if (Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height)
        {
            return;
        }

        Raylib.SetWindowSize(width, height);
        var waited = Stopwatch.StartNew();
        while (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height)
        {
            if (waited.Elapsed > ResizeTimeout)
            {
                throw new InvalidOperationException($"The window did not take the size {width}x{height}.");
            }

            Thread.Sleep(1);
            Raylib.PollInputEvents();
        }

        // The device sizes its back buffer anew after a presented frame.
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
    }

    private void Close()
    {
        // Not disposed: after a timeout the window thread may still set it.
        var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            Raylib.CloseWindow();
            done.Set();
        });
        done.Wait(CloseTimeout);
        work.CompleteAdding();
    }
}
