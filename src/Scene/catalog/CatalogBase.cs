// CatalogBase: the folder layout shared by the luminaire and the template catalog. A catalog
// folder holds "preload/" (the catalog files, small pictures, icons) and "files/" (large
// pictures, IES files, template projects). Paths are plain text joins; callers pass folders
// that end with a separator.
namespace Scene.Catalogs;

public class CatalogBase
{
    public const string PRELOAD_PATH = "preload/";
    public const string FILES_PATH = "files/";
}
