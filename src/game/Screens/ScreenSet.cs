using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace Tracklayer.Game.Screens;

/// <summary>The ride HUD as built: its holder (carrying the view and controller), the view and the controller.</summary>
public sealed record HudScreen(SceneObject Root, GameView View, GameViewController Controller);

/// <summary>The onboarding overlay as built: its holder, the view and the controller.</summary>
public sealed record OnboardingScreen(SceneObject Root, OBView View, OBViewController Controller);

/// <summary>The level-complete screen as built: its holder, the view and the controller.</summary>
public sealed record EndScreen(SceneObject Root, EndView View, EndViewController Controller);

/// <summary>All three screens over one canvas, with the manager that initialises them.</summary>
public sealed record ScreenSet(Canvas Canvas, SceneObject Root, HudScreen Hud, OnboardingScreen Onboarding, EndScreen End, UIManager Manager);
