using Raylib_cs;

namespace RampRider.Desktop.Host;

/// <summary>
/// The small window a second copy shows before it exits, so a player who started the game twice
/// from a menu sees why nothing else happens. It touches nothing in the data folder.
/// </summary>
internal static class AlreadyRunningNotice
{
    const int Width = 720, Height = 200;
    const double ShowSeconds = 8;

    /// <summary>Shows <paramref name="message"/> until a key or click, the window is closed, or a few seconds pass.</summary>
    public static void Show(string message, int? frames)
    {
        try
        {
            if (!DisplayProbe.Check(out _)) return;
            // The message is on stderr already: a window that cannot be made just ends the run.
            WindowOpening.Open(Width, Height, "RampRider", _ => Environment.Exit(Program.ExitAlreadyRunning), forwardLog: false);
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            if (!Raylib.IsWindowReady()) return;
            Raylib.SetTargetFPS(30);
            var lines = Wrap(message, 62);
            double start = Raylib.GetTime();
            for (int frame = 0; !Raylib.WindowShouldClose(); frame++)
            {
                if (frames is int n && frame >= n) break;
                if (Raylib.GetTime() - start > ShowSeconds) break;
                if (frame > 10 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(27, 34, 51, 255));
                for (int i = 0; i < lines.Count; i++)
                    Raylib.DrawText(lines[i], 24, 40 + i * 30, 20, Color.White);
                Raylib.DrawText("Press any key to close.", 24, Height - 40, 16, new Color(184, 196, 218, 255));
                Raylib.EndDrawing();
            }
            Raylib.CloseWindow();
        }
        catch (Exception)
        {
            // The message is on stderr already; the window is a courtesy.
        }
    }

    static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line); line = ""; }
            line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
