// System.IO has a MatchType too; in this project the name means the kind of match.
global using MatchType = Sulvaret.Engine.MatchType;
