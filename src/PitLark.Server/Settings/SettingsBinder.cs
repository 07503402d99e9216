using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Options;

namespace PitLark.Server.Settings;

/// <summary>What a setting accepts, in words an operator reads when his value is refused.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class AcceptsAttribute(string description) : Attribute
{
    public string Description { get; } = description;
}

/// <summary>
/// Binds the settings section one setting at a time, so a value of the wrong kind becomes a problem naming
/// that setting (not an exception from deep in the binder), and checks each against its declared range.
/// </summary>
public static class SettingsBinder
{
    public static List<string> Bind(object target, IConfigurationSection section)
    {
        var problems = new List<string>();
        var known = target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite)
            .Select(p => p.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // A mistyped name would otherwise be ignored and its setting left at its default.
        foreach (var child in section.GetChildren())
            if (!known.Contains(child.Key))
                problems.Add($"{child.Path} is not a setting of this server; the README lists them.");
        foreach (var property in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanWrite || property.GetIndexParameters().Length > 0) continue;
            var child = section.GetSection(property.Name);
            if (child.Value == null && !child.GetChildren().Any()) continue;
            try
            {
                var type = property.PropertyType;
                if (type == typeof(string)) property.SetValue(target, child.Value ?? "");
                else if (IsCollection(type))
                {
                    if (child.Get(type) is { } bound)
                        property.SetValue(target, property.GetValue(target) is { } current ? Merge(current, bound) : bound);
                }
                else if (string.IsNullOrWhiteSpace(child.Value))
                {
                    if (Nullable.GetUnderlyingType(type) != null) property.SetValue(target, null);
                    else throw new InvalidOperationException("empty");
                }
                else property.SetValue(target, child.Get(type));
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or TargetInvocationException or ArgumentException)
            {
                problems.Add($"{child.Path} is \"{child.Value}\"; {Accepts(property)}.");
            }
        }
        foreach (var property in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.PropertyType.IsEnum && property.GetValue(target) is { } e && !Enum.IsDefined(property.PropertyType, e))
                problems.Add($"{section.Path}:{property.Name} is \"{section[property.Name]}\"; {Accepts(property)}.");
            var range = property.GetCustomAttribute<RangeAttribute>();
            if (range == null || property.GetValue(target) is not { } v) continue;
            if (!range.IsValid(v))
                problems.Add($"{section.Path}:{property.Name} is {Convert.ToString(v, CultureInfo.InvariantCulture)}; {Accepts(property)}.");
        }
        return problems;
    }

    /// <summary>The setting's own description, or one made from its type.</summary>
    public static string Accepts(PropertyInfo property)
    {
        var described = property.GetCustomAttribute<AcceptsAttribute>()?.Description;
        if (described != null) return "it accepts " + described;
        var range = property.GetCustomAttribute<RangeAttribute>();
        var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
        if (type.IsEnum) return "it accepts " + string.Join(" or ", Enum.GetNames(type));
        if (type == typeof(bool)) return "it accepts true or false";
        if (type == typeof(int) || type == typeof(long))
            return range != null ? $"it accepts a whole number from {range.Minimum} to {range.Maximum}" : "it accepts a whole number";
        if (type == typeof(double)) return range != null ? $"it accepts a number from {range.Minimum} to {range.Maximum}" : "it accepts a number";
        return "it accepts a " + type.Name;
    }

    private static bool IsCollection(Type t) => t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t);

    /// <summary>A bound dictionary adds to the defaults (as the configuration binder does); a bound list replaces them.</summary>
    private static object Merge(object current, object bound)
    {
        if (current is IDictionary target && bound is IDictionary extra)
        {
            foreach (DictionaryEntry e in extra) target[e.Key] = e.Value;
            return target;
        }
        return bound;
    }
}

/// <summary>Runs the binder's problems as an options validation, so they stop the server at start.</summary>
public sealed class SettingsValidation<T>(IConfiguration configuration, string sectionName, Func<T, IEnumerable<string>>? rules = null)
    : IConfigureOptions<T>, IValidateOptions<T> where T : class
{
    private readonly Dictionary<T, List<string>> _problems = new(ReferenceEqualityComparer.Instance);

    public void Configure(T options)
    {
        var problems = SettingsBinder.Bind(options, configuration.GetSection(sectionName));
        lock (_problems) _problems[options] = problems;
    }

    public ValidateOptionsResult Validate(string? name, T options)
    {
        List<string> problems;
        lock (_problems) problems = _problems.TryGetValue(options, out var p) ? [.. p] : [];
        if (rules != null) problems.AddRange(rules(options));
        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }
}
