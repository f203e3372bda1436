using System.Numerics;

namespace Planetsmith.Engine;

/// <summary>One mesh to draw with its material and world matrix.</summary>
public readonly record struct DrawItem(MeshRenderer Renderer, Mesh Mesh, Material Material, Matrix4x4 LocalToWorld, float Distance);
