/*
 * Keeps the typed line, the scrollback and the command history, and draws them over the window.
 * Update runs once a frame and must follow the frame's key polling; it edits the typed text, and
 * Enter passes the line through Submit to the Submitted event. Answers return through AddOutput,
 * which also takes the echo of each command. Every edit of the typed text is followed by Changed,
 * which rebuilds the prompt string that Draw shows. Draw only reads this state, and draws nothing
 * while the console is closed.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Skyfist.Desktop.Rendering;

namespace Skyfist.Desktop;

/// <summary>
/// The in-game console: backquote opens and closes it, a line at the bottom takes a command, the
/// answers scroll above it. Commands go to <see cref="Submitted"/>; answers come back through
/// <see cref="AddOutput"/>. While it is open the game gets no keyboard.
/// </summary>
public sealed class ConsoleOverlay
{
    private const int KeepLines = 300;
    private const int KeepHistory = 100;

    private readonly List<string> lines = new();
    private readonly List<string> history = new();
    private readonly StringBuilder typed = new();
    private string prompt = "> ";
    /// <summary>
    /// Runs from 0 to history.Count; the value history.Count stands for the blank line after the
    /// newest entry.
    /// </summary>
    private int historyCursor;
    private float caretClock;

    public bool IsOpen { get; private set; }

    /// <summary>A command line the player entered.</summary>
    public event Action<string>? Submitted;

    /// <summary>The console was just closed; keys still held must not reach the game.</summary>
    public event Action? Closed;

    public IReadOnlyList<string> Lines => lines;

    public void AddOutput(string line)
    {
        // One entry per row, since Draw steps up a single line height per entry; a "\r\n" ending
        // loses its '\r' here.
        foreach (var part in line.Split('\n'))
        {
            if (lines.Count >= KeepLines) lines.RemoveAt(0);
            lines.Add(part.TrimEnd('\r'));
        }
    }

    /// <summary>Reads this frame's keys: the toggle, and typing while open.</summary>
    public void Update(float realSeconds)
    {
        if (KeyPresses.Pressed(KeyboardKey.Grave))
        {
            if (IsOpen) Close();
            else Open();
            // The toggle key also queues a character, so the queue is emptied to keep it out of
            // the prompt.
            DrainCharacters();
            return;
        }
        if (!IsOpen) return;
        caretClock += realSeconds;

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is '`' or < 32) continue;
            typed.Append(char.ConvertFromUtf32(c));
            Changed();
        }
        if (Pressed(KeyboardKey.Backspace) && typed.Length > 0)
        {
            // A character outside the 16-bit range is stored as two chars, so both go together;
            // cutting one would leave half a pair.
            int cut = typed.Length >= 2 && char.IsLowSurrogate(typed[^1]) ? 2 : 1;
            typed.Length -= cut;
            Changed();
        }
        if (KeyPresses.Pressed(KeyboardKey.Enter) || KeyPresses.Pressed(KeyboardKey.KpEnter)) Submit();
        if (KeyPresses.Pressed(KeyboardKey.Up)) Recall(-1);
        if (KeyPresses.Pressed(KeyboardKey.Down)) Recall(+1);
        // The first Escape clears typed text; with nothing typed it closes the console.
        if (KeyPresses.Pressed(KeyboardKey.Escape))
        {
            if (typed.Length > 0)
            {
                typed.Clear();
                Changed();
            }
            else Close();
        }
    }

    private static bool Pressed(KeyboardKey key) => KeyPresses.Pressed(key) || Raylib.IsKeyPressedRepeat(key);

    private void Open()
    {
        IsOpen = true;
        caretClock = 0;
    }

    private void Close()
    {
        IsOpen = false;
        Closed?.Invoke();
    }

    private static void DrainCharacters()
    {
        while (Raylib.GetCharPressed() != 0) { }
    }

    private void Submit()
    {
        string line = typed.ToString().Trim();
        typed.Clear();
        Changed();
        if (line.Length == 0) return;
        AddOutput("> " + line);
        // Only a repeat of the newest entry is skipped: a, a, b, a is stored as a, b, a.
        if (history.Count == 0 || history[^1] != line)
        {
            if (history.Count >= KeepHistory) history.RemoveAt(0);
            history.Add(line);
        }
        historyCursor = history.Count;
        Submitted?.Invoke(line);
    }

    private void Recall(int step)
    {
        if (history.Count == 0) return;
        // With three entries and the cursor at 3, Up gives 2, the newest; Down returns to 3, which
        // leaves the prompt blank. Unsent text is dropped.
        historyCursor = Math.Clamp(historyCursor + step, 0, history.Count);
        typed.Clear();
        if (historyCursor < history.Count) typed.Append(history[historyCursor]);
        Changed();
    }

    private void Changed()
    {
        prompt = "> " + typed;
        caretClock = 0;
    }

    /// <summary>Draws the console over the top part of the window.</summary>
    public void Draw(TextDrawer text, int width, int height)
    {
        if (!IsOpen) return;
        var screen = new ScreenSpace(width, height);
        float size = MathF.Max(12f, screen.SizeToPixels(18f));
        float lineHeight = size * 1.25f;
        float pad = size * 0.5f;
        int panel = (int)(height * 0.45f);
        Raylib.DrawRectangle(0, 0, width, panel, new Raylib_cs.Color(8, 10, 14, 215));
        Raylib.DrawRectangle(0, panel, width, 2, new Raylib_cs.Color(90, 160, 255, 255));

        float promptY = panel - pad - lineHeight;
        text.Draw(text.Mono, prompt, new Vector2(pad, promptY), size, new Raylib_cs.Color(255, 255, 255, 255));
        // Shown for the first half of each second; Changed resets the clock, so the caret stays
        // visible while typing.
        if ((int)(caretClock * 2f) % 2 == 0)
        {
            var w = text.Measure(text.Mono, prompt, size).X;
            Raylib.DrawRectangle((int)(pad + w + 1), (int)promptY, Math.Max(2, (int)(size * 0.1f)), (int)size, new Raylib_cs.Color(255, 255, 255, 255));
        }
        float y = promptY - lineHeight;
        // Newest line first, going upwards until a row would lie wholly above the window.
        for (int i = lines.Count - 1; i >= 0 && y > -lineHeight; i--, y -= lineHeight)
        {
            var line = lines[i];
            var colour = line.StartsWith("FAIL", StringComparison.Ordinal) ? new Raylib_cs.Color(255, 120, 110, 255)
                : line.StartsWith("> ", StringComparison.Ordinal) ? new Raylib_cs.Color(140, 190, 255, 255)
                : new Raylib_cs.Color(215, 220, 225, 255);
            text.Draw(text.Mono, line, new Vector2(pad, y), size, colour);
        }
    }
}
