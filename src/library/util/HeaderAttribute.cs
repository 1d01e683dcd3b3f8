namespace VelkLibrary;

/// <summary>A heading the editor shows above a group of fields, starting at the field it marks.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class HeaderAttribute(string header) : Attribute
{
    public string Header { get; } = header;
}
