namespace Zumvo.Engine;

/// <summary>One "member": value pair of a template component, with where it was written.</summary>
internal sealed record MemberAssignment(TemplateMember Member, TemplateValue Value, string SourceKey, string Path);
