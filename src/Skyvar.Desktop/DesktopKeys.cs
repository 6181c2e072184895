/*
 * Pairs the engine's key codes with their MonoGame and ImGui keys in one shared table, built once
 * when the type is initialised, so a single walk over the rows can serve both keyboard reading and
 * the debug window. Letters, digits and function keys come from offset loops; the other keys are
 * listed by hand, and a key without a row here is absent from the table.
 */
using ImGuiNET;
using Microsoft.Xna.Framework.Input;
using EI = Skyvar.Engine.Input;

namespace Skyvar.Desktop;

/// <summary>The engine's keys with their MonoGame key (read from the keyboard) and their ImGui key (fed to the debug window).</summary>
public static class DesktopKeys
{
    public static readonly (EI.KeyCode code, Keys key, ImGuiKey imgui)[] All = Build();

    static (EI.KeyCode, Keys, ImGuiKey)[] Build()
    {
        var map = new List<(EI.KeyCode, Keys, ImGuiKey)>();
        // Adding i relies on the letters being consecutive in all three enums: i = 2 gives C in
        // each. The digit and function key loops rest on the same rule.
        for (int i = 0; i < 26; i++) map.Add((EI.KeyCode.A + i, Keys.A + i, ImGuiKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((EI.KeyCode.Alpha0 + i, Keys.D0 + i, ImGuiKey._0 + i));
        for (int i = 0; i < 12; i++) map.Add((EI.KeyCode.F1 + i, Keys.F1 + i, ImGuiKey.F1 + i));
        map.Add((EI.KeyCode.UpArrow, Keys.Up, ImGuiKey.UpArrow));
        map.Add((EI.KeyCode.DownArrow, Keys.Down, ImGuiKey.DownArrow));
        map.Add((EI.KeyCode.LeftArrow, Keys.Left, ImGuiKey.LeftArrow));
        map.Add((EI.KeyCode.RightArrow, Keys.Right, ImGuiKey.RightArrow));
        map.Add((EI.KeyCode.Escape, Keys.Escape, ImGuiKey.Escape));
        map.Add((EI.KeyCode.Space, Keys.Space, ImGuiKey.Space));
        map.Add((EI.KeyCode.Return, Keys.Enter, ImGuiKey.Enter));
        map.Add((EI.KeyCode.Backspace, Keys.Back, ImGuiKey.Backspace));
        map.Add((EI.KeyCode.Tab, Keys.Tab, ImGuiKey.Tab));
        map.Add((EI.KeyCode.LeftShift, Keys.LeftShift, ImGuiKey.LeftShift));
        map.Add((EI.KeyCode.RightShift, Keys.RightShift, ImGuiKey.RightShift));
        map.Add((EI.KeyCode.LeftControl, Keys.LeftControl, ImGuiKey.LeftCtrl));
        map.Add((EI.KeyCode.RightControl, Keys.RightControl, ImGuiKey.RightCtrl));
        return map.ToArray();
    }
}
