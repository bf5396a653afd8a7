using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Which play HUD buttons a play mode shows.</summary>
public readonly record struct PlayButtons(bool Return, bool Retry, bool Chat, bool Foot, bool ScreenShot, bool Invite, bool Emote, bool Talk);
