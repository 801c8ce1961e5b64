/*
 * Polls raylib's current input state and copies it into an InputState that the caller passes in.
 * One table pairs the game's keys with raylib's; Feed walks it to copy key states, and a
 * dictionary built from it answers single lookups for key bindings. Mouse, keys and a combined
 * walking direction go over in one call, so Feed has to run once per frame before the game reads
 * its input.
 */
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>Feeds the window's mouse, keys and gamepad into the engine's input before each frame.</summary>
internal static class InputFeeder
{
    private static readonly (Key key, KeyboardKey rl)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Must stay below KeyMap, since static fields initialise in textual order; a game key listed
    /// twice would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<Key, KeyboardKey> ToRl = KeyMap.ToDictionary(p => p.key, p => p.rl);

    /// <summary>The game's keys and the window's.</summary>
    public static IReadOnlyList<(Key key, KeyboardKey rl)> Keys => KeyMap;
    /// <summary>
    /// Null marks a key without a pair, so callers test for it before asking raylib.
    /// </summary>
    public static KeyboardKey ToRaylib(Key k) => ToRl.TryGetValue(k, out var rk) ? rk : KeyboardKey.Null;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var l = new List<(Key, KeyboardKey)>();
        // This and the next two loops count on letters, digits and function keys being consecutive
        // in both enums.
        for (int i = 0; i < 26; i++) l.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) l.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) l.Add((Key.F1 + i, KeyboardKey.F1 + i));
        l.Add((Key.Space, KeyboardKey.Space)); l.Add((Key.Enter, KeyboardKey.Enter));
        l.Add((Key.Escape, KeyboardKey.Escape)); l.Add((Key.Tab, KeyboardKey.Tab));
        l.Add((Key.Backspace, KeyboardKey.Backspace)); l.Add((Key.LeftShift, KeyboardKey.LeftShift));
        l.Add((Key.LeftControl, KeyboardKey.LeftControl));
        l.Add((Key.Up, KeyboardKey.Up)); l.Add((Key.Down, KeyboardKey.Down));
        l.Add((Key.Left, KeyboardKey.Left)); l.Add((Key.Right, KeyboardKey.Right));
        l.Add((Key.Minus, KeyboardKey.Minus)); l.Add((Key.Equal, KeyboardKey.Equal));
        l.Add((Key.Comma, KeyboardKey.Comma)); l.Add((Key.Period, KeyboardKey.Period));
        l.Add((Key.Slash, KeyboardKey.Slash)); l.Add((Key.Semicolon, KeyboardKey.Semicolon));
        l.Add((Key.LeftBracket, KeyboardKey.LeftBracket)); l.Add((Key.RightBracket, KeyboardKey.RightBracket));
        return l.ToArray();
    }

    private static bool Down(Key k) { var rk = ToRaylib(k); return rk != KeyboardKey.Null && Raylib.IsKeyDown(rk); }

    /// <summary>Pointer positions are in UI units (<paramref name="scale"/> pixels each), origin bottom-left.</summary>
    public static void Feed(InputState input, int height, float scale, KeyBindings keys)
    {
        var m = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        // Raylib counts y downwards from the top, hence the flip: at height 720 and scale 2, mouse
        // (100, 700) becomes (50, 10).
        input.SetPointer(held, new Vector2(m.X, height - m.Y) / scale);

        foreach (var (k, rk) in KeyMap)
            input.SetKey(k, Raylib.IsKeyDown(rk) || Raylib.IsKeyPressed(rk));

        var steer = Vector2.Zero;
        // The player's walking keys, and the arrow keys always.
        if (Down(keys.Up) || Raylib.IsKeyDown(KeyboardKey.Up)) steer.Y += 1;
        if (Down(keys.Down) || Raylib.IsKeyDown(KeyboardKey.Down)) steer.Y -= 1;
        if (Down(keys.Right) || Raylib.IsKeyDown(KeyboardKey.Right)) steer.X += 1;
        if (Down(keys.Left) || Raylib.IsKeyDown(KeyboardKey.Left)) steer.X -= 1;
        if (Raylib.IsGamepadAvailable(0))
        {
            // The stick's y is positive when pulled down, so it is negated to match steer, where
            // up is +1.
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            // A push of 0.2 or less is ignored, so a stick resting off centre does not walk the
            // player.
            if (stick.Length() > 0.2f) steer += stick;
        }
        // Only longer vectors are shortened: up plus right, (1, 1), becomes about (0.71, 0.71),
        // while a half-pushed stick keeps its 0.5 and zero is never normalised.
        if (steer.LengthSquared() > 1f) steer = Vector2.Normalize(steer);
        input.SetSteer(steer);
    }
}
