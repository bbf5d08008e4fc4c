namespace Curbside.Engine.Json;

/// <summary>
/// Lets a record prepare itself before it is written and fix itself up after it has been read.
/// Called once per object: a parent's <see cref="BeforeWrite"/> runs before its children's, and a parent's
/// <see cref="AfterRead"/> runs after its children's.
/// </summary>
public interface IJsonHooks
{
    void BeforeWrite();

    void AfterRead();
}
