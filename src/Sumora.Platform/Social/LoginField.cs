namespace Sumora.Platform.Social;

/// <summary>Where the login sheet says what is wrong: under one of its fields, or under all of them.</summary>
public enum LoginField { General, Name, Email, Password }
