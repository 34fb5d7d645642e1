using Orvix.Assets;

namespace Orvix.Pack;

/// <summary>A bundle name is a plain file name with the bundle extension, so it can only land in the output folder.</summary>
public static class BundleNamesRule
{
    public static void Check(string name, string manifestBundle, string where)
    {
        if (!name.EndsWith(BundleNames.Extension, StringComparison.Ordinal) || name.Length == BundleNames.Extension.Length)
        {
            throw new PackException($"{where}: a bundle name ends with \"{BundleNames.Extension}\".");
        }

        if (name.AsSpan().IndexOfAny("/\\:") >= 0 || name.StartsWith('.') || name.Any(char.IsControl))
        {
            throw new PackException($"{where}: a bundle name is a plain file name, without folders.");
        }

        if (name == manifestBundle)
        {
            throw new PackException($"{where}: \"{manifestBundle}\" is the manifest bundle that the packer writes itself.");
        }
    }
}
