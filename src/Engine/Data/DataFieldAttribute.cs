namespace Morrowveil.Engine;

/// <summary>Lets data files set a private field whose name does not start with an underscore.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DataFieldAttribute : Attribute;
