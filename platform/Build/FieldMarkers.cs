namespace Pelo.Build.Runtime;

// Markers for the editor tooling: how to present a field. They carry no data.

/// <summary>The field holds the app's version, checked with <see cref="ProductInfo.CheckVersion"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProductInfoVersionAttribute : Attribute { }

/// <summary>The field holds an Android SDK level.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AndroidProductInfoSdkAttribute : Attribute { }

/// <summary>The field feeds the Android build files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AndroidGradleInfoAttribute : Attribute { }
