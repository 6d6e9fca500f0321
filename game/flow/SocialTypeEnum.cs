namespace Game.Flow;

/// <summary>The social networks of the follow buttons.</summary>
public enum SocialTypeEnum { FACEBOOK = 0, TWITTER = 1, YOUTUBE = 2, INSTAGRAM = 3, TUMBLR = 4, WEIBO = 5, NONE = 6 }
