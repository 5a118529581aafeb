/// <summary>The kind of a value in a level file.</summary>
public enum JsonTreeKind
{
    Object,
    Array,
    String,
    Number,
    Boolean,
    Null,
}
