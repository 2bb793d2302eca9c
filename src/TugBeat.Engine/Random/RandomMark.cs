namespace TugBeat.Engine;

/// <summary>A place in a seeded random stream: its seed and how many numbers had been drawn from it.</summary>
public readonly record struct RandomMark(int Seed, long Draws);
