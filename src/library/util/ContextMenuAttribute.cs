namespace VelkLibrary;

/// <summary>Offers a parameterless operation of a component as a command in the editor's context menu of that component.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class ContextMenuAttribute(string itemName) : Attribute
{
    public string ItemName { get; } = itemName;
}
