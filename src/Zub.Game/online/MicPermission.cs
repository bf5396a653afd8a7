/*
 * Gives the three microphone permission states their fixed numbers, 0 to 2.
 */
using Zub.Engine;

namespace Zub.Game;

public enum MicPermission { DisAgree = 0, Agree = 1, Never = 2 }
