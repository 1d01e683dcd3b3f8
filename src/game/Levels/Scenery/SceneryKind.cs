/*
 * Tags each scenery piece, so SceneryLayout can count pieces by kind.
 */
namespace Tracklayer.Game.Levels.Scenery;

public enum SceneryKind
{
    Tree,
    Rock,
    House,
    Post,
}
