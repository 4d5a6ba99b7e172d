using SDL;

namespace Client.Desktop.Platform.Share;

/// <summary>The keys that take a screenshot from any screen: F12, and Ctrl+S (Cmd+S on a Mac keyboard).</summary>
public static class ScreenshotKeys
{
    public static bool IsScreenshot(SDL_Keycode key, SDL_Keymod modifiers) =>
        key == SDL_Keycode.SDLK_F12
        || (key == SDL_Keycode.SDLK_S && (modifiers & (SDL_Keymod.SDL_KMOD_CTRL | SDL_Keymod.SDL_KMOD_GUI)) != 0
            && (modifiers & (SDL_Keymod.SDL_KMOD_ALT | SDL_Keymod.SDL_KMOD_SHIFT)) == 0);
}
