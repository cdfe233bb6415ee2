using System;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The driving actions a player can put on keys of their choice.</summary>
public enum DriveAction { Accelerate, Brake, Left, Right, HandBrake, Camera }

/// <summary>The keyboard's driving keys: two keys per action (the arrows and W/A/S/D by default), rebindable in the
/// settings and kept in the stored preferences ("KeyBinding_" followed by the action, holding the two key names
/// separated by a comma). A key belongs to one place only: binding a key that another place holds swaps the two.
/// Escape (cancel and the back key), Return, F1 (key help) and F11 (full screen) stay with the interface.</summary>
public static class KeyBindings
{
    public const int ActionCount = 6, SlotCount = 2;
    public const string PrefPrefix = "KeyBinding_";

    static readonly KeyCode[] Defaults =
    {
        KeyCode.UpArrow, KeyCode.W,
        KeyCode.DownArrow, KeyCode.S,
        KeyCode.LeftArrow, KeyCode.A,
        KeyCode.RightArrow, KeyCode.D,
        KeyCode.Space, KeyCode.None,
        KeyCode.C, KeyCode.None,
    };

    static readonly KeyCode[] _keys = (KeyCode[])Defaults.Clone();
    static readonly KeyCode[] _left = new KeyCode[SlotCount], _right = new KeyCode[SlotCount];

    /// <summary>The action's name as the settings page shows it.</summary>
    public static string Title(DriveAction a) => a switch
    {
        DriveAction.Accelerate => "Accelerate",
        DriveAction.Brake => "Brake / reverse",
        DriveAction.Left => "Steer left",
        DriveAction.Right => "Steer right",
        DriveAction.HandBrake => "Hand brake",
        _ => "Camera",
    };

    public static KeyCode Get(DriveAction a, int slot) => _keys[Index(a, slot)];

    public static KeyCode Default(DriveAction a, int slot) => Defaults[Index(a, slot)];

    /// <summary>One of the action's keys is held.</summary>
    public static bool Held(DriveAction a)
    {
        int i = (int)a * SlotCount;
        return Input.GetKey(_keys[i]) || Input.GetKey(_keys[i + 1]);
    }

    /// <summary>One of the action's keys went down this frame.</summary>
    public static bool Down(DriveAction a)
    {
        int i = (int)a * SlotCount;
        return Input.GetKeyDown(_keys[i]) || Input.GetKeyDown(_keys[i + 1]);
    }

    /// <summary>Keys the interface keeps for itself.</summary>
    public static bool IsReserved(KeyCode key)
        => key is KeyCode.Escape or KeyCode.Return or KeyCode.KeypadEnter or KeyCode.F1 or KeyCode.F11;

    /// <summary>Puts the key on the action's slot and stores the bindings. A key held by another place moves to
    /// the slot's old key (a swap), so no key drives two actions; a reserved key or <see cref="KeyCode.None"/>
    /// changes nothing. Returns whether the bindings changed.</summary>
    public static bool Bind(DriveAction a, int slot, KeyCode key)
    {
        if (key == KeyCode.None || IsReserved(key) || (uint)key >= InputState.KeyCount) return false;
        int at = Index(a, slot);
        KeyCode old = _keys[at];
        if (old == key) return false;
        int other = Array.IndexOf(_keys, key);
        if (other >= 0) _keys[other] = old;
        _keys[at] = key;
        Store();
        Apply();
        return true;
    }

    /// <summary>The default keys again, stored.</summary>
    public static void ResetDefaults()
    {
        Array.Copy(Defaults, _keys, _keys.Length);
        Store();
        Apply();
    }

    /// <summary>Reads the stored bindings (defaults for anything missing or unreadable) and applies them.</summary>
    public static void Load()
    {
        Array.Copy(Defaults, _keys, _keys.Length);
        for (int a = 0; a < ActionCount; a++)
        {
            string stored = PlayerPrefs.GetString(PrefPrefix + (DriveAction)a, "");
            if (stored.Length == 0) continue;
            var parts = stored.Split(',');
            for (int s = 0; s < SlotCount && s < parts.Length; s++)
            {
                if (Enum.TryParse(parts[s].Trim(), out KeyCode k) && Enum.IsDefined(k) && !IsReserved(k)) _keys[a * SlotCount + s] = k;
            }
        }
        // A file edited by hand may repeat a key: the first place keeps it.
        for (int i = 1; i < _keys.Length; i++)
            if (_keys[i] != KeyCode.None && Array.IndexOf(_keys, _keys[i], 0, i) >= 0) _keys[i] = KeyCode.None;
        Apply();
    }

    static void Store()
    {
        for (int a = 0; a < ActionCount; a++)
            PlayerPrefs.SetString(PrefPrefix + (DriveAction)a, _keys[a * SlotCount] + "," + _keys[a * SlotCount + 1]);
    }

    /// <summary>The steering keys also lean the virtual tilt.</summary>
    static void Apply()
    {
        for (int s = 0; s < SlotCount; s++)
        {
            _left[s] = Get(DriveAction.Left, s);
            _right[s] = Get(DriveAction.Right, s);
        }
        Input.SetTiltKeys(_left, _right);
    }

    /// <summary>A key's name as the interface shows it.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "—",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Num " + (char)('0' + (k - KeyCode.Keypad0)),
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        _ => k.ToString(),
    };

    static int Index(DriveAction a, int slot)
    {
        if ((uint)a >= ActionCount) throw new ArgumentOutOfRangeException(nameof(a));
        if ((uint)slot >= SlotCount) throw new ArgumentOutOfRangeException(nameof(slot));
        return (int)a * SlotCount + slot;
    }
}
