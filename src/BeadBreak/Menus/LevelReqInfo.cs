using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>The two pictures that tell what unlocks a land.</summary>
public sealed record LevelReqInfo(Sprite? reqSpr1, Sprite? reqSpr2);
