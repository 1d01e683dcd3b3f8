/*
 * Tells kinds of scenery apart; a value left unset reads as Tree.
 */
namespace Tracklayer.Game;

public enum SceneryKind
{
    Tree,
    Rock,
    House,
    Post,
}
