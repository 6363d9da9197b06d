namespace Tintrill.Fuzz;

/// <summary>One starting input of a target, with the file name it is written under.</summary>
public readonly record struct Seed(string Name, byte[] Bytes);
