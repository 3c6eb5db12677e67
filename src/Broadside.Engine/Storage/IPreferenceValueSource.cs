namespace Broadside.Engine;

/// <summary>
/// The maker of an entry's value, for an entry set with <see cref="PreferenceStore.SetLater"/>: the
/// store asks it for the value only when it needs one, when the entry is read or when a save writes the
/// file (a background save: on the store's writer thread). It may be asked more than once, from any
/// thread, beside its owner's own changes; it answers with the value as it stands then.
/// </summary>
public interface IPreferenceValueSource
{
    PreferenceValue MakeValue();
}
