/*
 * Holds two fixed pools of suggested player names, one per language. NameInputWindow copies both
 * into lists of its own when it is created, and its random button draws from the copy that matches
 * the player's language, redrawing while the pick equals the name already in the field.
 */
namespace Oche.Game.Shell;

/// <summary>The name entry's suggestions: English given names (alphabetical, one twice) and Japanese nicknames.</summary>
public static class RandomNames
{
    /// <summary>
    /// The draw is by position, so the repeated "Jack" comes up twice as often as any other name
    /// here. The order has no effect on the draw.
    /// </summary>
    public static readonly IReadOnlyList<string> English =
    [
        "Aaron", "Abby", "Adam", "Alan", "Alex", "Alice", "Amy", "Andy", "Anna", "Ben",
        "Beth", "Bill", "Bob", "Brad", "Carl", "Carol", "Chris", "Cindy", "Dan", "Dave",
        "Dean", "Diana", "Dora", "Ed", "Ella", "Emma", "Eric", "Eve", "Frank", "Fred",
        "Gary", "George", "Grace", "Greg", "Hank", "Helen", "Henry", "Ian", "Ivy", "Jack",
        "Jack", "Jane", "Jason", "Jay", "Jean", "Jill", "Jim", "Joe", "John", "Judy",
        "Kate", "Ken", "Kim", "Kyle", "Leo", "Lily", "Lisa", "Lucy", "Luke", "Mark",
        "Mary", "Matt", "Max", "Meg", "Mike", "Nancy", "Nick", "Nina", "Oscar", "Pam",
        "Paul", "Pete", "Phil", "Ray", "Rick", "Rose", "Ruby", "Sam", "Sara", "Sean",
        "Steve", "Sue", "Ted", "Tina", "Tom", "Tony", "Zoe",
    ];

    /// <summary>
    /// Suggestions get no special treatment: a drawn name still has to be reserved at the service
    /// when the player confirms it.
    /// </summary>
    public static readonly IReadOnlyList<string> Japanese =
    [
        "あっくん", "あーちゃん", "いっちゃん", "うーたん", "えりりん", "おっくん", "かっちゃん", "かずぴー", "きーちゃん", "くまさん",
        "けんけん", "こうちゃん", "さっちゃん", "しーちゃん", "しんちゃん", "すーさん", "せいちゃん", "そうくん", "たっくん", "たけぽん",
        "ちーちゃん", "つっちー", "てっちゃん", "とっしー", "なっちゃん", "にっしー", "ぬまっち", "ねねちゃん", "のんちゃん", "はっちゃん",
        "ひーくん", "ふーちゃん", "へいちゃん", "ほっしー", "まーくん", "みーちゃん", "むっちゃん", "めぐたん", "もっちー", "やっくん",
        "ゆーちゃん", "よっしー", "らんちゃん", "りっくん", "るんるん", "れいちゃん", "ろっくん", "わっちゃん", "あきぼー", "いのっち",
        "うっちー", "えいちゃん", "おーちゃん", "かなっぺ", "きよぽん", "くっしー", "けいちゃん", "こっちゃん", "さとぴー", "しゅんくん",
        "すずちゃん", "せっちゃん", "そらくん", "たまちゃん", "ちかちゃん", "つよぽん", "ともちん", "なおっち", "のりちゃん", "はるくん",
        "ひなちゃん", "ふみちゃん", "ほのちゃん", "まっちゃん", "みっちー", "もえちゃん", "やすくん", "ゆうくん", "よしりん", "りょうくん",
        "ダーツ侍", "ブル名人", "トンパ", "ハットくん",
    ];
}
