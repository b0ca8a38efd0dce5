namespace Workshop.Platform.Content;

/// <summary>A data record that checks itself once bound, so bad data fails at load and never in play.</summary>
public interface IValidatedAsset
{
    /// <summary>Throws a <see cref="ContentException"/> naming <paramref name="file"/> when the record is unusable.</summary>
    void Validate(string file);
}
