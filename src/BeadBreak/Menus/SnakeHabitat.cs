using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>The land a skin belongs to (its level id) and that land's colour in the shop.</summary>
public sealed record SnakeHabitat(int id, Rgba colors);
