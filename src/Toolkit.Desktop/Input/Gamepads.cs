using SDL;
using static SDL.SDL3;

namespace Toolkit.Desktop.Input;

/// <summary>The connected gamepads, opened as they arrive, so they can rumble where a phone would vibrate.</summary>
public sealed unsafe class Gamepads : IDisposable
{
    private readonly Dictionary<SDL_JoystickID, IntPtr> _open = new();

    public Gamepads()
    {
        // Without gamepad support the window still works: rumbling just does nothing.
        Available = SDL_Init(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }

    public bool Available { get; }
    public int Count => _open.Count;

    /// <summary>Handles gamepad arrival and removal; false for other events.</summary>
    public bool Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                var pad = SDL_OpenGamepad(e.gdevice.which);
                if (pad != null)
                    _open[e.gdevice.which] = (IntPtr)pad;
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (_open.Remove(e.gdevice.which, out var gone))
                    SDL_CloseGamepad((SDL_Gamepad*)gone);
                return true;
            default:
                return false;
        }
    }

    public void Rumble(TimeSpan length)
    {
        foreach (var pad in _open.Values)
            SDL_RumbleGamepad((SDL_Gamepad*)pad, 0xC000, 0xC000, (uint)length.TotalMilliseconds);
    }

    public void Dispose()
    {
        foreach (var pad in _open.Values)
            SDL_CloseGamepad((SDL_Gamepad*)pad);
        _open.Clear();
        if (Available)
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }
}
