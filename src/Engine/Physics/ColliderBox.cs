using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Morrowveil.Engine;

/// <summary>
/// One box of a <see cref="BoxMeshCollider"/>, in the object's space: its centre, its size and its turn
/// (Euler degrees). In data files: <c>{center: [x, y, z], size: [x, y, z], rotation: [x, y, z]}</c>; the
/// centre and the turn may be left out, the size defaults to one.
/// </summary>
public sealed record ColliderBox(Vector3 Center, Vector3 Size, Vector3 Rotation = default) : IDataValue<ColliderBox>
{
    /// <summary>Maps the unit cube (-0.5..0.5) onto the box in the object's space.</summary>
    internal Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(MathX.Euler(Rotation)) * Matrix4x4.CreateTranslation(Center);

    public static ColliderBox FromData(YamlNode node, DataContext context)
    {
        if (node is not YamlMappingNode map) throw context.Fail(node, "a collider box is a mapping {center, size, rotation}");
        Vector3 center = default, size = Vector3.One, rotation = default;
        foreach (var (k, v) in map.Children)
        {
            var key = context.Scalar(k);
            switch (key.ToLowerInvariant())
            {
                case "center": center = Read(v); break;
                case "size": size = Read(v); break;
                case "rotation": rotation = Read(v); break;
                default: throw context.Fail(k, $"unknown collider box field '{key}' (center, size, rotation)");
            }
        }
        return new ColliderBox(center, size, rotation);

        Vector3 Read(YamlNode v) => (Vector3)context.Convert(typeof(Vector3), v)!;
    }
}
