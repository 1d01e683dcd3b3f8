namespace Tracklayer.Engine.Core;

public sealed partial class GameEngine
{
    // Moves on with every change in this engine that could change a user-interface layout; the layout caches compare
    // it with what they saw last. One engine's changes say nothing about another's layouts.
    private int layoutChanges;

    internal int LayoutChanges => layoutChanges;

    internal void NoteLayoutChange() => layoutChanges++;
}
