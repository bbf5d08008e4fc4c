namespace Curbside.Foundation;

/// <summary>Common base of every serializable dictionary, so templates and tools can recognise them.</summary>
public abstract class SerializableDictionaryBase
{
}
