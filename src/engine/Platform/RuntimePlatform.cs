/*
 * Separates desktop editor, desktop player and mobile targets; AppModel's default is one of the
 * desktop players, chosen from the running OS.
 */
namespace Tracklayer.Engine.Platform;

public enum RuntimePlatform
{
    WindowsEditor,
    WindowsPlayer,
    OSXEditor,
    OSXPlayer,
    LinuxEditor,
    LinuxPlayer,
    Android,
    IPhonePlayer,
}
