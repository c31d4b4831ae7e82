using YamlDotNet.RepresentationModel;

namespace Morrowveil.Engine;

/// <summary>
/// A type that data files can give as a field value (a mesh, a material, a clip…). The loader calls
/// <see cref="FromData"/> with the node; throw <see cref="DataException"/> through <see cref="DataContext.Fail"/>.
/// </summary>
public interface IDataValue<TSelf> where TSelf : class
{
    static abstract TSelf FromData(YamlNode node, DataContext context);
}
