namespace PoseShot.Platform.IO;

/// <summary>A JSON data asset that checks itself once read: the first fault with its JSON path, or none.</summary>
public interface IDataAsset
{
    (string Path, string Fault)? Check();
}
