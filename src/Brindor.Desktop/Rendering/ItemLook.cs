using System.Numerics;
using EngineColor = Brindor.Engine.Color;

namespace Brindor.Desktop.Rendering;

/// <summary>
/// Everything that decides the pixels one drawn item leaves on the canvas. Two frames whose items look
/// the same in the same order draw the same canvas, so only items whose look changed need drawing again.
/// </summary>
public readonly record struct ItemLook(
    byte Kind,
    int Picture,
    EngineColor Tint,
    EngineColor Outline,
    Vector2 Min,
    Vector2 Size,
    Vector2 Scale,
    float A,
    float B,
    int Flags,
    string? Text,
    Matrix3x2 Transform);
