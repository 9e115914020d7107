namespace Clinic.Engine;

/// <summary>
/// A component that derives settings from others once its file is read: called by the loader
/// after every field of the scene or template (overrides included) is bound, before anything in
/// it wakes. Throw <see cref="InvalidDataException"/> for a content mistake; the loader turns it
/// into a load error naming the file and the object.
/// </summary>
public interface IContentLoaded
{
    void OnContentLoaded();
}
