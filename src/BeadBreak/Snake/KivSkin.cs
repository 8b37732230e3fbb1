using BeadBreak.Platform;

namespace BeadBreak.Snake;

/// <summary>The pictures of one snake skin: the head, the body and three tapering tail balls.</summary>
public sealed record KivSkin(Sprite head, Sprite body, Sprite tail_0, Sprite tail_1, Sprite tail_2);
