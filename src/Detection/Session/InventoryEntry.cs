/// <summary>One part of the session inventory: how many of it one model found across all photos of the detection.</summary>
public sealed record InventoryEntry(string Part, string Description, string Colour, int Count);
